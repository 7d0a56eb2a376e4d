using System.Globalization;
using System.Numerics;
using Fernwhistle.Desktop.Window;
using Fernwhistle.Engine.Input;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Raylib_cs;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// F3 shows and hides the developers' overlay: frames per second, the 99th percentile frame time of the
/// last second, resident memory and the UI's draw submissions. It sits where it covers none of the
/// player's controls and texts and none of the log lines (a free corner, bottom right first), so a
/// screen stays usable while it shows.
/// </summary>
internal sealed class FrameStatsPass(FrameStats stats, World world, UiDrawPass ui, LogOverlayPass log) : IDrawPass
{
    private const float Width = 150f;
    private const float TextSize = 16f;
    private static readonly Color Panel = new(0, 0, 0, 170);
    private static readonly Color Text = new(120, 255, 140, 255);
    private bool visible;
    private bool shownLast;
    private readonly List<UIRect> controls = [];

    public bool HasChanged(int screenWidth, int screenHeight)
    {
        // From the frame's input, which counts a press that came and went between two frames.
        if (world.Input.KeysPressedThisFrame.Contains(Key.F3))
        {
            visible = !visible;
        }

        stats.DrawSubmissions = ui.Renderer.DrawSubmissions;
        // While shown, the figures change every frame; hiding needs one more frame to clear it.
        var changed = visible || shownLast;
        shownLast = visible;
        return changed;
    }

    public void Draw(Color clear)
    {
        if (!visible)
        {
            return;
        }

        string[] lines =
        [
            string.Create(CultureInfo.InvariantCulture, $"{stats.FramesPerSecond:0} fps"),
            string.Create(CultureInfo.InvariantCulture, $"p99 {stats.P99FrameMs:0.0} ms"),
            string.Create(CultureInfo.InvariantCulture, $"RSS {stats.ResidentBytes / 1048576.0:0} MiB"),
            string.Create(CultureInfo.InvariantCulture, $"draws {stats.DrawSubmissions}"),
        ];
        var height = (lines.Length * TextSize * 1.25f) + 8f;
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        controls.Clear();
        UIUsedAreas.Collect(world, (int)window.X, (int)window.Y, controls);
        var at = OverlayPlacement.Find(window, new Vector2(Width, height), log.Bottom, controls);
        Raylib.DrawRectangle((int)at.X, (int)at.Y, (int)Width, (int)height, Panel);
        var y = at.Y + 4f;
        foreach (var line in lines)
        {
            ui.Renderer.DrawScreenText(line, new Vector2(at.X + 8f, y), TextSize, Text);
            y += TextSize * 1.25f;
        }
    }
}
