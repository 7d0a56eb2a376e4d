using Fernwhistle.Desktop.Rendering;
using Fernwhistle.Engine;

namespace Fernwhistle.Desktop.Game;

/// <summary>The window's UI pass. The renderer loads fonts into the GPU, so it is made on the first frame, once the window exists.</summary>
internal sealed class UiDrawPass(World world) : IDisposable
{
    private RaylibUiRenderer? renderer;

    public void Draw() => (renderer ??= RaylibUiRenderer.Create(null)).Draw(world);

    public void Dispose() => renderer?.Dispose();
}
