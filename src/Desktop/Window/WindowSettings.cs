namespace Fernwhistle.Desktop.Window;

/// <summary>How the window host opens its window and when it stops on its own.</summary>
internal sealed record WindowSettings
{
    public const string DefaultTitle = "Fernwhistle";

    /// <summary>The rate of a fixed step while the target frame rate is uncapped (0 or less).</summary>
    public const int UncappedStepRate = 60;

    /// <summary>Portrait, like the phones the game is made for.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = DefaultTitle;

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? QuitAfterFrames { get; init; }

    /// <summary>A PNG of the last frame is saved here just before quitting, when set.</summary>
    public string? ScreenshotOnQuit { get; init; }

    /// <summary>
    /// Frames run without a cap, each advancing game and real time by one frame of
    /// <see cref="Fernwhistle.Engine.App.Application.TargetFrameRate"/>, so a test that waits
    /// for game time waits only as long as the frames take to draw.
    /// </summary>
    public bool FixedStep { get; init; }

    /// <summary>Each frame's time and main-thread work are written to this CSV file, when set.</summary>
    public string? FrameStatsPath { get; init; }
}
