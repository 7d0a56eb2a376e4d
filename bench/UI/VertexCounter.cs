using System.Numerics;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Bench.UI;

/// <summary>A draw backend that only counts what it is given, so a benchmark measures the walk and not a GPU.</summary>
internal sealed class VertexCounter : IUiDrawBackend
{
    public int Vertices { get; private set; }

    public void Begin(int screenWidth, int screenHeight) => Vertices = 0;

    public void SetClip(UIRect? screenRect)
    {
    }

    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices) => Vertices += vertices.Length;

    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices, Material material) => Vertices += vertices.Length;

    public void DrawText(string text, int start, int length, Vector2 position, float pixelSize, UIColor32 color) => Vertices += length;

    public void End()
    {
    }
}
