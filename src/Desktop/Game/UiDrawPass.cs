using Fernwhistle.Desktop.Rendering;
using Fernwhistle.Engine;

namespace Fernwhistle.Desktop.Game;

/// <summary>
/// The window's UI pass. The renderer loads fonts into the GPU, so it is made on the first frame,
/// once the window exists. It is never disposed: its textures belong to the window's GL context and
/// go with it, and unloading them after the window has closed would touch a context that is gone.
/// </summary>
internal sealed class UiDrawPass(World world)
{
    private RaylibUiRenderer? renderer;

    public void Draw() => (renderer ??= RaylibUiRenderer.Create(null)).Draw(world);
}
