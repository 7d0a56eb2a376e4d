using Fernwhistle.Shell.Platform;
using Raylib_cs;

namespace Fernwhistle.Desktop.Platform;

/// <summary>The window's system clipboard (on X the clipboard selection, which the window serves while it is open).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
