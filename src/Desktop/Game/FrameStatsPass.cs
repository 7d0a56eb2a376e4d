using System.Globalization;
using System.Numerics;
using Fernwhistle.Desktop.Hosting;
using Fernwhistle.Engine;
using Fernwhistle.Engine.Input;
using Raylib_cs;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// F3 shows and hides the developers' overlay in the bottom-right corner (clear of the game's top bar and
/// the log lines): frames per second, the 99th
/// percentile frame time of the last second, resident memory and the UI's draw submissions.
/// </summary>
internal sealed class FrameStatsPass(FrameStats stats, World world, UiDrawPass ui) : IDrawPass
{
    private const float TextSize = 16f;
    private static readonly Color Panel = new(0, 0, 0, 170);
    private static readonly Color Text = new(120, 255, 140, 255);
    private bool visible;
    private bool shownLast;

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

    public void Draw()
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
        var width = 150f;
        var height = (lines.Length * TextSize * 1.25f) + 8f;
        var x = Raylib.GetScreenWidth() - width - 6f;
        var top = Raylib.GetScreenHeight() - height - 40f;
        Raylib.DrawRectangle((int)x, (int)top, (int)width, (int)height, Panel);
        var y = top + 4f;
        foreach (var line in lines)
        {
            ui.Renderer.DrawScreenText(line, new Vector2(x + 8f, y), TextSize, Text);
            y += TextSize * 1.25f;
        }
    }
}
