/*
 * Measures what a screen with nothing moving costs per frame, with the world step and the draw
 * walk timed together and apart. Setup builds one widget tree under a UI root and fills the host
 * and backend fields, which the benchmark methods then share without rebuilding. Frame sets the
 * input, steps and draws, while DrawOnly and StepOnly each repeat one half of it. Setup has to run
 * first, because both fields start as null.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fernwhistle.Engine.App;
using Fernwhistle.Engine.Hosting;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Bench.UI;

/// <summary>
/// One frame of an idle launch-like screen of about 30 widgets: the world step (UI camera input
/// pass, anchors) and the draw walk into a backend that only counts. At 60 frames a second the
/// CPU share of one core is 60 × the frame time.
/// </summary>
[MemoryDiagnoser]
public class IdleScreenBenchmark
{
    private HeadlessHost host = null!;
    private CountingBackend backend = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Application.ScreenWidth = 720;
        Application.ScreenHeight = 1280;
        var world = host.World;
        var root = world.CreateObject("UI Root");
        root.AddComponent<UIRoot>();
        world.CreateObject("Camera", root.Transform).AddComponent<UICamera>();
        // The texture gets no image data, which is enough here because CountingBackend adds up
        // lengths and ignores the texture.
        var atlas = new UIAtlas("ui", new ImageTexture("ui", [], 512, 512));
        atlas.AddSprite(new UISpriteData("panel", 0, 0, 64, 64, 16, 16, 16, 16));
        atlas.AddSprite(new UISpriteData("bar", 64, 0, 64, 16));

        var background = world.CreateObject("Background", root.Transform).AddComponent<UISprite>();
        background.Atlas = atlas;
        background.SpriteName = "panel";
        background.Type = UISpriteType.Sliced;
        background.SetSize(720, 1280);

        var info = world.CreateObject("Info", root.Transform).AddComponent<UILabel>();
        info.Text = "正在获取服务器信息...";
        info.Effect = UILabelEffect.Outline;
        var bar = world.CreateObject("UpdateBar", root.Transform).AddComponent<UISprite>();
        bar.Atlas = atlas;
        bar.SpriteName = "bar";
        bar.Type = UISpriteType.Filled;
        bar.FillAmount = 0.4f;
        bar.SetSize(600, 24);

        var list = world.CreateObject("List", root.Transform);
        var panel = list.AddComponent<UIPanel>();
        panel.Clipping = UIClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0f, 0f, 600f, 600f);
        // Rows 80 high at a pitch of 90 run from y 250 down to 250 - 12 × 90 = -830, so they span
        // more than the 600-high clip region and some fall outside it.
        for (var i = 0; i < 13; i++)
        {
            var row = world.CreateObject("Row" + i, list.Transform);
            row.Transform.LocalPosition = new Vector3(0f, 250f - (i * 90f), 0f);
            var sprite = row.AddComponent<UISprite>();
            sprite.Atlas = atlas;
            sprite.SpriteName = "panel";
            sprite.Type = UISpriteType.Sliced;
            sprite.SetSize(560, 80);
            row.AddComponent<UIBoxCollider>();
            row.AddComponent<UIButton>();
            var label = world.CreateObject("Label", row.Transform).AddComponent<UILabel>();
            label.Text = "服务器 " + i + " Server";
        }

        // A bare step and then a full frame run before measuring, so first-pass work stays out of
        // the figures. The backend must exist before Frame draws into it.
        host.Step();
        backend = new CountingBackend();
        Frame();
    }

    [Benchmark]
    public int Frame()
    {
        host.World.Input.BeginFrame();
        // The pointer stays unpressed at one spot, so the input pass runs without movement or
        // clicks.
        host.World.Input.SetPointer(new Vector2(100f, 100f), false);
        host.Step();
        UIRenderer.Draw(host.World, backend, 720, 1280);
        return backend.Vertices;
    }

    [Benchmark]
    public int DrawOnly()
    {
        UIRenderer.Draw(host.World, backend, 720, 1280);
        return backend.Vertices;
    }

    [Benchmark]
    public int StepOnly()
    {
        host.Step();
        return 0;
    }

    private sealed class CountingBackend : IUiDrawBackend
    {
        public int Vertices { get; private set; }

        public void Begin(int screenWidth, int screenHeight) => Vertices = 0;

        public void SetClip(UIRect? screenRect)
        {
        }

        public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices) => Vertices += vertices.Length;

        /// <summary>
        /// Text adds one per character, not per vertex, so the total mixes quad vertices with
        /// characters.
        /// </summary>
        public void DrawText(string text, int start, int length, Vector2 position, float pixelSize, UIColor32 color) => Vertices += length;

        public void End()
        {
        }
    }
}
