namespace Fernwhistle.Shell.Platform;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The text on the clipboard, or "" when it holds none.</summary>
    string GetText();
}
