using Fernwhistle.Engine.UI;

namespace Fernwhistle.Engine.Rendering;

/// <summary>
/// A texture drawn into rather than loaded: its pixels exist from <see cref="Create"/> (all clear,
/// or made on the first use that needs them) until <see cref="Release"/>, which frees their memory.
/// </summary>
public sealed class RenderTexture
{
    private UIColor32[]? pixels;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a size of at least 1x1, not {width}x{height}.");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsCreated => pixels is not null;

    /// <summary>Makes the pixels, all transparent black; does nothing when they exist.</summary>
    public void Create() => pixels ??= new UIColor32[Width * Height];

    /// <summary>Frees the pixels; the next use makes them anew.</summary>
    public void Release() => pixels = null;

    /// <summary>Fills every pixel with <paramref name="color"/>.</summary>
    public void Clear(UIColor color)
    {
        Create();
        Array.Fill(pixels!, color.ToColor32());
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the bottom.</summary>
    public UIColor32 GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {Width}x{Height} render texture.");
        }

        Create();
        return pixels![(y * Width) + x];
    }

    public override string ToString() => $"RenderTexture {Width}x{Height}";
}
