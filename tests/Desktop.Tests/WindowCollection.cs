namespace Fernwhistle.Desktop.Tests;

/// <summary>
/// Tests that open a window: raylib holds one window and GL context per process, and the clicks go to
/// the window that xdotool finds by its title, so these run one at a time (beside the other tests).
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
