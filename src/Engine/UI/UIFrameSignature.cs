using System.Numerics;
using System.Runtime.InteropServices;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// A draw backend that draws nothing and only folds every command of a frame into one hash, so a
/// window can tell a frame that looks exactly like the last one it presented and skip drawing it.
/// An idle screen then costs one draw walk per frame instead of a full redraw and buffer swap.
/// </summary>
public sealed class UIFrameSignature : IUiDrawBackend
{
    private HashCode hash;

    /// <summary>The hash of the commands since the last <see cref="Begin"/>, complete after <see cref="End"/>.</summary>
    public int Value { get; private set; }

    /// <summary>Walks the world's UI into a signature: equal values mean identical frames.</summary>
    public int Of(World world, int screenWidth, int screenHeight)
    {
        UIRenderer.Draw(world, this, screenWidth, screenHeight);
        return Value;
    }

    public void Begin(int screenWidth, int screenHeight)
    {
        hash = default;
        hash.Add(screenWidth);
        hash.Add(screenHeight);
    }

    public void SetClip(UIRect? screenRect)
    {
        hash.Add(1);
        hash.Add(screenRect);
    }

    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        hash.Add(2);
        // Texture identity: a different texture with the same quads is a different picture.
        hash.Add(texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(texture));
        hash.AddBytes(MemoryMarshal.AsBytes(vertices));
    }

    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices, Material material)
    {
        DrawQuads(texture, vertices);
        hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material.Shader));
        hash.Add(material.GetVector(Shader.AreaProperty));
    }

    public void DrawText(string text, int start, int length, Vector2 position, float pixelSize, UIColor32 color)
    {
        hash.Add(3);
        hash.AddBytes(MemoryMarshal.AsBytes(text.AsSpan(start, length)));
        hash.Add(position);
        hash.Add(pixelSize);
        hash.Add(color);
    }

    public void End() => Value = hash.ToHashCode();
}
