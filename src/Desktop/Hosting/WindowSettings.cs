namespace Fernwhistle.Desktop.Hosting;

/// <summary>How the window host opens its window and when it stops on its own.</summary>
internal sealed record WindowSettings
{
    public const string DefaultTitle = "Fernwhistle";

    /// <summary>Portrait, like the phones the game is made for.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = DefaultTitle;

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? QuitAfterFrames { get; init; }

    /// <summary>A PNG of the last frame is saved here just before quitting, when set.</summary>
    public string? ScreenshotOnQuit { get; init; }
}
