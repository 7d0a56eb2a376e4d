/*
 * Renders scenes of the engine's UI into a raylib window and judges the result by grey levels read
 * back from the frame. One test opens the window, creates the renderer and runs three checks in
 * turn: text, a clipped texture, and the release of unused textures. The scene checks build their
 * own headless world, step it once and draw it with the shared renderer. The window is half the
 * size of the 720 by 1280 layout, so layout units are halved to get pixels.
 */
using System.Numerics;
using Fernwhistle.Desktop.Rendering;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Raylib_cs;

namespace Fernwhistle.Desktop.Tests.Rendering;

/// <summary>
/// Draws in a real window, so it needs a display (CI runs the tests under xvfb-run); without one
/// the test is skipped. One window serves all, since raylib has one per process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests
{
    private const int Width = 360;
    private const int Height = 640;
    private const string Text = "正在获取服务器信息";

    [NeedsDisplayFact]
    public void Window_draws_Chinese_glyphs_and_clipped_textures()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window brings the GL context that the renderer and all texture uploads need, so it
        // comes first.
        Raylib.InitWindow(Width, Height, "render test");
        try
        {
            var run = new RunContext();
            run.Platform.ScreenWidth = Width;
            run.Platform.ScreenHeight = Height;
            // Declared inside the try block, so the renderer is disposed before the finally block
            // closes the window and its GL context.
            using var renderer = RaylibUiRenderer.Create(null);
            StatusTextDrawsRealGlyphs(renderer);
            TextureDrawsUprightAndHardClipCutsIt(renderer);
            TexturesGoOnceNothingHoldsTheirImage();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void TexturesGoOnceNothingHoldsTheirImage()
    {
        using var uploaded = new UploadedTextures();
        var kept = Upload(uploaded, "kept");
        // The image is created in a separate call and its result dropped, so nothing here refers
        // to it when the collection runs.
        UploadDropped(uploaded);
        GC.Collect();

        // A few seconds of frames pass before a sweep; the image still held keeps its copy.
        for (var frame = 0; frame < 200; frame++)
        {
            uploaded.ReleaseUnused();
        }

        Assert.Equal(1, uploaded.Count);
        // Without this the runtime may treat the kept image as dead after its last use, and the
        // count could fall to 0.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Inlining could leave the dropped image reachable from the caller's frame, and the collection
    /// would then not free it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UploadDropped(UploadedTextures uploaded) => Upload(uploaded, "dropped");

    /// <summary>
    /// Pairs a new image object with a white 4 by 4 GPU texture. The pixels in main memory are no
    /// longer needed once uploaded and are freed here; the texture is left to the collection.
    /// </summary>
    private static ImageTexture Upload(UploadedTextures uploaded, string name)
    {
        var image = new ImageTexture(name, [], 4, 4);
        var pixels = Raylib.GenImageColor(4, 4, Color.White);
        uploaded.Add(image, Raylib.LoadTextureFromImage(pixels));
        Raylib.UnloadImage(pixels);
        return image;
    }

    private static (HeadlessHost Host, SceneObject Root) Scene()
    {
        var host = new HeadlessHost();
        var root = host.World.CreateObject("UI Root");
        root.AddComponent<UIRoot>();
        host.World.CreateObject("Camera", root.Transform).AddComponent<UICamera>();
        return (host, root);
    }

    private static void StatusTextDrawsRealGlyphs(RaylibUiRenderer renderer)
    {
        var (host, root) = Scene();
        var label = host.World.CreateObject("Info", root.Transform).AddComponent<UILabel>();
        label.FontSize = 64;
        label.Text = Text;
        host.Step();

        var glyphs = GreyFrames.Capture(() => renderer.Draw(host.World));
        var boxes = GreyFrames.Capture(() => DrawBoxes(label));

        // A pixel counts as lit, or as different, above a grey level of 96, which leaves out faint
        // edge smoothing. Many lit pixels alone would also fit outlined boxes, so over a third as
        // many must differ from the drawn boxes as well.
        var lit = glyphs.Count(p => p > 96);
        var different = glyphs.Zip(boxes).Count(p => Math.Abs(p.First - p.Second) > 96);
        Assert.True(lit > 800, $"only {lit} lit pixels: the glyphs were not drawn");
        Assert.True(different > lit / 3, $"the text looks like missing-glyph boxes ({different} of {lit} pixels differ)");
    }

    /// <summary>A picture white above and grey below, shown full-screen in a panel that clips to the left half.</summary>
    private static void TextureDrawsUprightAndHardClipCutsIt(RaylibUiRenderer renderer)
    {
        var image = Raylib.GenImageColor(8, 8, Color.White);
        Raylib.ImageDrawRectangle(ref image, 0, 4, 8, 4, new Color(128, 128, 128, 255));
        // The process id in the name keeps test runs at the same time from sharing the file.
        var file = Path.Combine(Path.GetTempPath(), $"uitex-{Environment.ProcessId}.png");
        Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        var png = File.ReadAllBytes(file);
        File.Delete(file);

        var (host, root) = Scene();
        var panel = host.World.CreateObject("Clip", root.Transform).AddComponent<UIPanel>();
        panel.Clipping = UIClipping.HardClip;
        // The region is centre x and y, then width and height: centred at -180 and 360 wide it
        // spans -360 to 0, the left half of the layout, which is pixels 0 to 180 in the window.
        panel.BaseClipRegion = new Vector4(-180f, 0f, 360f, 1280f);
        var texture = host.World.CreateObject("Picture", panel.Transform).AddComponent<UITexture>();
        texture.Texture = ImageTexture.FromEncoded("picture", png);
        texture.SetSize(720, 1280);
        host.Step();

        var pixels = GreyFrames.Capture(() => renderer.Draw(host.World));

        byte At(int x, int y) => pixels[(y * Width) + x];
        // The samples sit well inside the four quarters, as the halves meet at x = 180 and y =
        // 320. An upside-down picture would give grey at y = 100 and white at y = 540.
        Assert.True(At(90, 100) > 240, "the top of the picture is not at the top");
        Assert.InRange(At(90, 540), 100, 160);
        Assert.True(At(270, 100) < 10 && At(270, 540) < 10, "the right half was not clipped");
    }

    /// <summary>What a font without these glyphs shows: one outlined square per character.</summary>
    private static void DrawBoxes(UILabel label)
    {
        // Works out where centred text would stand: 64 units become 32 pixels, nine characters
        // take 288, so the row starts at 36 across and 304 down. Each box is inset by 2 pixels and
        // is 28 wide.
        var scale = Height / 1280f;
        var size = label.FontSize * scale;
        var left = (Width - (size * Text.Length)) / 2f;
        var top = (Height - size) / 2f;
        for (var i = 0; i < Text.Length; i++)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(left + (i * size) + 2f, top + 2f, size - 4f, size - 4f), 2f, Color.White);
        }
    }
}
