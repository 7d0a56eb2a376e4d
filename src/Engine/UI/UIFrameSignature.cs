using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwhistle.Engine.Rendering;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// A draw backend that draws nothing and only folds every command of a frame into hashes, so a
/// window can tell a frame that looks exactly like the last one it presented and skip drawing it,
/// and, for one that differs, the part of the window where it differs: only that part needs drawing again.
/// </summary>
public sealed class UIFrameSignature : IUiDrawBackend
{
    // Antialiased edges and bilinear sampling reach a pixel past a quad's corners.
    private const float EdgeMargin = 2f;

    private readonly List<(int Hash, UIRect Bounds)> commands = [];
    private HashCode whole;
    private int width;
    private int height;

    /// <summary>The hash of the commands since the last <see cref="Begin"/>, complete after <see cref="End"/>.</summary>
    public int Value { get; private set; }

    /// <summary>Walks the world's UI into a signature: equal values mean identical frames.</summary>
    public int Of(World world, int screenWidth, int screenHeight)
    {
        UIRenderer.Draw(world, this, screenWidth, screenHeight);
        return Value;
    }

    /// <summary>
    /// The window rectangle outside which this frame's pixels equal <paramref name="earlier"/>'s: the
    /// commands that differ, where they were and where they are; null when nothing differs, the whole
    /// window when the commands do not pair up one to one.
    /// </summary>
    public UIRect? ChangedSince(UIFrameSignature earlier)
    {
        var window = new UIRect(0, 0, width, height);
        if (earlier.width != width || earlier.height != height || earlier.commands.Count != commands.Count)
        {
            return window;
        }

        UIRect? changed = null;
        for (var i = 0; i < commands.Count; i++)
        {
            var (hash, bounds) = commands[i];
            var (earlierHash, earlierBounds) = earlier.commands[i];
            if (hash != earlierHash)
            {
                var both = bounds.Encapsulate(earlierBounds);
                changed = changed is { } sofar ? sofar.Encapsulate(both) : both;
            }
        }

        return changed?.Intersect(window);
    }

    public void Begin(int screenWidth, int screenHeight)
    {
        commands.Clear();
        width = screenWidth;
        height = screenHeight;
        whole = default;
        whole.Add(screenWidth);
        whole.Add(screenHeight);
    }

    public void SetClip(UIRect? screenRect)
    {
        var hash = new HashCode();
        hash.Add(1);
        hash.Add(screenRect);
        // A changed clip changes what the commands after it draw, which their own bounds cover.
        Record(hash.ToHashCode(), screenRect ?? new UIRect(0, 0, width, height));
    }

    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        var hash = QuadsHash(texture, vertices);
        Record(hash.ToHashCode(), BoundsOf(vertices));
    }

    public void DrawQuads(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices, Material material)
    {
        var hash = QuadsHash(texture, vertices);
        hash.Add(RuntimeHelpers.GetHashCode(material.Shader));
        hash.Add(material.GetVector(Shader.AreaProperty));
        Record(hash.ToHashCode(), BoundsOf(vertices));
    }

    public void DrawText(string text, int start, int length, Vector2 position, float pixelSize, UIColor32 color)
    {
        var hash = new HashCode();
        hash.Add(3);
        hash.AddBytes(MemoryMarshal.AsBytes(text.AsSpan(start, length)));
        hash.Add(position);
        hash.Add(pixelSize);
        hash.Add(color);

        // Generous: no glyph is wider than its size and a fifth, and accents and descenders reach past the line.
        var bounds = new UIRect(
            position.X - pixelSize,
            position.Y - pixelSize,
            position.X + (length * pixelSize * 1.2f) + pixelSize,
            position.Y + (pixelSize * 2.5f));
        Record(hash.ToHashCode(), bounds);
    }

    public void End() => Value = whole.ToHashCode();

    private static HashCode QuadsHash(ImageTexture? texture, ReadOnlySpan<UIVertex> vertices)
    {
        var hash = new HashCode();
        hash.Add(2);
        // Texture identity: a different texture with the same quads is a different picture.
        hash.Add(texture is null ? 0 : RuntimeHelpers.GetHashCode(texture));
        hash.AddBytes(MemoryMarshal.AsBytes(vertices));
        return hash;
    }

    private static UIRect BoundsOf(ReadOnlySpan<UIVertex> vertices)
    {
        if (vertices.IsEmpty)
        {
            return default;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        return new UIRect(min.X - EdgeMargin, min.Y - EdgeMargin, max.X + EdgeMargin, max.Y + EdgeMargin);
    }

    private void Record(int hash, UIRect bounds)
    {
        whole.Add(hash);
        commands.Add((hash, bounds));
    }
}
