using Fernwhistle.Desktop.Rendering;
using Fernwhistle.Desktop.Window;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// The window's UI pass. It tells the window when the UI would look the same as the frame last
/// presented, so an idle screen is not redrawn. The renderer loads fonts into the GPU, so it is made on the first frame,
/// once the window exists. It is never disposed: its textures belong to the window's GL context and
/// go with it, and unloading them after the window has closed would touch a context that is gone.
/// </summary>
internal sealed class UiDrawPass(World world) : IDrawPass
{
    private readonly UIFrameSignature signature = new();
    private RaylibUiRenderer? renderer;
    private int? presented;
    private int pending;

    public bool HasChanged(int screenWidth, int screenHeight)
    {
        pending = signature.Of(world, screenWidth, screenHeight);
        return pending != presented;
    }

    /// <summary>The renderer, made on first use; only inside a frame of the window.</summary>
    public RaylibUiRenderer Renderer => renderer ??= RaylibUiRenderer.Create(null);

    public void Draw()
    {
        Renderer.Draw(world);
        presented = pending;
    }
}
