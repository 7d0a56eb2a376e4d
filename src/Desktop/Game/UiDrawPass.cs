using Fernwhistle.Desktop.Rendering;
using Fernwhistle.Desktop.Window;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;
using Raylib_cs;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// The window's UI pass. It tells the window when the UI would look the same as the frame last
/// presented, so an idle screen is not redrawn. The UI is kept in a texture of the window's size, and a
/// frame redraws in it only the part of the window where its commands differ from the last frame's (the
/// status line's dots, a clock): drawing every layer of a full screen is what a present costs, and
/// copying the texture to the window is one layer. The renderer loads fonts into the GPU, so it is made on
/// the first frame, once the window exists. Neither is disposed: their textures belong to the window's GL
/// context and go with it, and unloading them after the window has closed would touch a context that is gone.
/// </summary>
internal sealed class UiDrawPass(World world) : IDrawPass
{
    private UIFrameSignature pending = new();
    private UIFrameSignature presented = new();
    private bool presentedAny;
    private RaylibUiRenderer? renderer;
    private RenderTexture2D kept;
    private Color keptClear;

    public bool HasChanged(int screenWidth, int screenHeight)
    {
        pending.Of(world, screenWidth, screenHeight);
        return !presentedAny || pending.Value != presented.Value;
    }

    /// <summary>The renderer, made on first use; only inside a frame of the window.</summary>
    public RaylibUiRenderer Renderer => renderer ??= RaylibUiRenderer.Create(null);

    public void Draw(Color clear)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        UIRect? redraw = presentedAny ? pending.ChangedSince(presented) : new UIRect(0, 0, width, height);
        if (kept.Id == 0 || kept.Texture.Width != width || kept.Texture.Height != height || !SameColor(clear, keptClear))
        {
            if (kept.Id != 0)
            {
                Raylib.UnloadRenderTexture(kept);
            }

            kept = Raylib.LoadRenderTexture(width, height);
            keptClear = clear;
            redraw = new UIRect(0, 0, width, height);
        }

        if (redraw is { IsEmpty: false } area)
        {
            Raylib.BeginTextureMode(kept);
            var x = (int)MathF.Floor(area.XMin);
            var y = (int)MathF.Floor(area.YMin);
            Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(area.XMax) - x, (int)MathF.Ceiling(area.YMax) - y);
            Raylib.ClearBackground(clear);
            Renderer.Draw(world, area);
            Raylib.EndScissorMode();
            Raylib.EndTextureMode();
        }

        // Copied, not drawn as a blended quad: the texture's alpha is what blending left there, not a coverage
        // to blend by, and a copy costs a software GL driver far less than sampling every pixel.
        FramebufferCopy.ToWindow(kept);

        (presented, pending) = (pending, presented);
        presentedAny = true;
    }

    private static bool SameColor(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
