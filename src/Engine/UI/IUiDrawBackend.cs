using System.Numerics;
using Fernwhistle.Engine.Rendering;

namespace Fernwhistle.Engine.UI;

/// <summary>One corner of a quad as drawn: window pixels (origin top left), texture coordinates
/// with (0, 0) at the image's top left, and the final colour.</summary>
public record struct UIVertex(Vector2 Position, Vector2 Uv, UIColor32 Color);

/// <summary>
/// What the UI draw walk emits each frame, in drawing order. Implemented by the window's renderer
/// and, for tests, by <see cref="RecordingDrawBackend"/>.
/// </summary>
public interface IUiDrawBackend
{
    void Begin(int screenWidth, int screenHeight);

    /// <summary>Limits the following draws to a rectangle in window pixels (y down); null lifts the limit.</summary>
    void SetClip(UIRect? screenRect);

    /// <summary>Quads of four vertices each; a null texture draws flat colour.</summary>
    void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices);

    /// <summary>A renderer's quads drawn with its material's shader and properties; a backend without shaders draws them plainly.</summary>
    void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices, Material material) => DrawQuads(texture, vertices);

    /// <summary>One line of text, <paramref name="length"/> characters from <paramref name="start"/>,
    /// its top-left corner at <paramref name="position"/> in window pixels.</summary>
    void DrawText(string text, int start, int length, Vector2 position, float pixelSize, UIColor32 color);

    void End();
}
