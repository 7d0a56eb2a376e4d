using Fernwhistle.Desktop.Demo;

namespace Fernwhistle.Desktop;

/// <summary>What the program's command line asks for, read and checked whole before anything starts.</summary>
public sealed record DesktopOptions
{
    /// <summary>Replaces the per-user data folder (tests, several installs side by side).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The settings of the command line in their order, <c>--server-list</c> last as its WebServer setting.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    public DemoOptions Demo { get; init; } = new();

    /// <summary>The game folder of <c>--game</c>, as a full path; none for the sample.</summary>
    public string? GameFolder { get; init; }

    /// <summary>Whether a change under <see cref="GameFolder"/> restarts the scripts in place.</summary>
    public bool Watch { get; init; }

    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames without a cap, each one fixed step of game time (end-to-end tests).</summary>
    public bool FixedStep { get; init; }

    /// <summary>A CSV file for each frame's time and main-thread work.</summary>
    public string? FrameStatsPath { get; init; }

    // Records compare lists by reference; the settings are compared by content.
    public bool Equals(DesktopOptions? other) =>
        other is not null && DataDirectory == other.DataDirectory && GameFolder == other.GameFolder && Watch == other.Watch && Settings.SequenceEqual(other.Settings) && Demo == other.Demo
        && Frames == other.Frames && ScreenshotPath == other.ScreenshotPath && FixedStep == other.FixedStep
        && FrameStatsPath == other.FrameStatsPath;

    public override int GetHashCode() => HashCode.Combine(DataDirectory, Settings.Count, Demo, Frames, ScreenshotPath, FixedStep);
}
