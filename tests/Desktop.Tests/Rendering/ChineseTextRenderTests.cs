/*
 * Renders a Chinese status line through the real renderer and decides from the pixels whether a
 * font with those glyphs was used. The same window is captured twice, once with the label and once
 * with hand-drawn squares in the places of the characters. Enough bright pixels show that
 * something was drawn, and enough difference from the squares shows that it was not missing-glyph
 * boxes.
 */
using System.Numerics;
using Fernwhistle.Desktop.Rendering;
using Fernwhistle.Engine;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Platform;
using Fernwhistle.Engine.UI;
using Raylib_cs;

namespace Fernwhistle.Desktop.Tests.Rendering;

/// <summary>
/// Draws in a real window, so it needs a display (CI runs the tests under xvfb-run); without one
/// it returns at once.
/// </summary>
public sealed class ChineseTextRenderTests
{
    private const int Width = 360;
    private const int Height = 640;
    private const string Text = "正在获取服务器信息";

    [Fact]
    public void Status_text_draws_real_glyphs_not_blanks_or_boxes()
    {
        // Returning here makes the test count as passed, not skipped, on a machine without a
        // display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "render test");
        try
        {
            Application.ScreenWidth = Width;
            Application.ScreenHeight = Height;
            // Declared inside the try, the renderer is disposed before CloseWindow runs, while the
            // graphics context it needs still exists.
            using var renderer = RaylibUiRenderer.Create(null);
            var host = new HeadlessHost();
            var root = host.World.CreateObject("UI Root");
            root.AddComponent<UIRoot>();
            host.World.CreateObject("Camera", root.Transform).AddComponent<UICamera>();
            var label = host.World.CreateObject("Info", root.Transform).AddComponent<UILabel>();
            label.FontSize = 64;
            label.Text = Text;
            host.Step();

            var glyphs = Capture(() => renderer.Draw(host.World));
            var boxes = Capture(() => DrawBoxes(label));

            var lit = glyphs.Count(p => p > 96);
            // Compares the two captures pixel by pixel; if the font drew boxes like these, few
            // pixels would differ by more than 96.
            var different = glyphs.Zip(boxes).Count(p => Math.Abs(p.First - p.Second) > 96);
            Assert.True(lit > 800, $"only {lit} lit pixels: the glyphs were not drawn");
            Assert.True(different > lit / 3, $"the text looks like missing-glyph boxes ({different} of {lit} pixels differ)");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>What a font without these glyphs shows: one outlined square per character.</summary>
    private static void DrawBoxes(UILabel label)
    {
        // The layout is 1280 units high, so the scale is 0.5 and font size 64 becomes 32 pixels.
        // Nine characters take 288 of 360 pixels, which puts left at 36 and top at 304.
        var scale = Height / 1280f;
        var size = label.FontSize * scale;
        var left = (Width - (size * Text.Length)) / 2f;
        var top = (Height - size) / 2f;
        for (var i = 0; i < Text.Length; i++)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(left + (i * size) + 2f, top + 2f, size - 4f, size - 4f), 2f, Color.White);
        }
    }

    /// <summary>Greyscale of one frame drawn on black.</summary>
    private static unsafe byte[] Capture(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        draw();
        // Raylib batches its drawing; without this flush the screen would be read before the
        // shapes reach it. The read also comes before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var pixels = new byte[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Stored row by row from the top, so two captures of the same window line up
                    // index by index.
                    pixels[(y * image.Width) + x] = (byte)((c.R + c.G + c.B) / 3);
                }
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
