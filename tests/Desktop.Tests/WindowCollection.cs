namespace Fernwhistle.Desktop.Tests;

/// <summary>
/// Tests that open a raylib window in the test process itself: raylib holds one window and GL
/// context per process, so these run one at a time. Tests of the program in its own process need
/// no place here: each run has an X server of its own (<see cref="TestSupport.Programs.VirtualDisplay"/>).
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
