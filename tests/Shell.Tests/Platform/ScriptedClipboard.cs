using Fernwhistle.Shell.Platform;

namespace Fernwhistle.Shell.Tests.Platform;

/// <summary>A clipboard that remembers every text put on it.</summary>
public sealed class ScriptedClipboard : IClipboard
{
    public List<string> Written { get; } = [];

    public void SetText(string text) => Written.Add(text);

    public string GetText() => Written.LastOrDefault() ?? "";
}
