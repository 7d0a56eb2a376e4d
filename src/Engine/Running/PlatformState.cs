using Fernwhistle.Engine.App;

namespace Fernwhistle.Engine.Running;

/// <summary>The facts of <see cref="Application"/> and Screen that a run sets: its folders, pace, screen and opener.</summary>
public sealed class PlatformState
{
    private string? persistentDataPath;

    /// <summary>
    /// The per-user writable folder (the platform's data home followed by "/Fernwhistle", or the
    /// folder given with <c>--data-dir</c>). Created on first read.
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            var folder = persistentDataPath ??= Application.DefaultPersistentDataPath();
            Directory.CreateDirectory(folder);
            return folder;
        }

        set => persistentDataPath = Path.GetFullPath(value).TrimEnd('/', '\\');
    }

    /// <summary>Frames per second the host aims for; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The never-sleep setting of phones; stored only, a desktop never dims for a game.</summary>
    public int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;

    /// <summary>Screen size in pixels, kept current by the host.</summary>
    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>What a checked address is handed to; the system's opener unless replaced (tests, sandboxes).</summary>
    public Action<Uri> UrlOpener { get; set; } = SystemOpener.Open;

    /// <summary>The colour space the window blends in.</summary>
    public Rendering.ColorSpace ColorSpace { get; set; } = Rendering.ColorSpace.Gamma;

    /// <summary>Folder that audio resource paths such as "Audio/BGM_main" are relative to.</summary>
    public string AudioRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");
}
