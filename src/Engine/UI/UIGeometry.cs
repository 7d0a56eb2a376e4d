using System.Numerics;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// The draw buffers a widget fills when its geometry is rebuilt: quads of four vertices in the
/// widget's local space (bottom-left, top-left, top-right, bottom-right), texture coordinates
/// growing upwards, and vertex colours, one entry per vertex in each list.
/// </summary>
public sealed class UIGeometry
{
    public List<Vector3> Vertices { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<UIColor32> Colors { get; } = [];

    public int Count => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Uvs.Clear();
        Colors.Clear();
    }

    /// <summary>Appends one quad from its corner positions and texture rectangle.</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, UIColor32 color)
    {
        Vertices.Add(new Vector3(x0, y0, 0f));
        Vertices.Add(new Vector3(x0, y1, 0f));
        Vertices.Add(new Vector3(x1, y1, 0f));
        Vertices.Add(new Vector3(x1, y0, 0f));
        Uvs.Add(new Vector2(u0, v0));
        Uvs.Add(new Vector2(u0, v1));
        Uvs.Add(new Vector2(u1, v1));
        Uvs.Add(new Vector2(u1, v0));
        for (var i = 0; i < 4; i++)
        {
            Colors.Add(color);
        }
    }
}
