namespace Fernwhistle.Engine.UI;

/// <summary>One named picture of an atlas, in whole atlas pixels with y growing downwards.</summary>
public sealed record UISpriteData(string Name, int X, int Y, int Width, int Height, int BorderLeft = 0, int BorderRight = 0, int BorderTop = 0, int BorderBottom = 0)
{
    public bool HasBorder => BorderLeft != 0 || BorderRight != 0 || BorderTop != 0 || BorderBottom != 0;
}

/// <summary>A texture with named rectangles (sprites) and their nine-slice borders.</summary>
public sealed class UIAtlas
{
    private readonly Dictionary<string, UISpriteData> sprites = new(StringComparer.Ordinal);

    public UIAtlas(string name, ImageTexture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    public ImageTexture Texture { get; }

    /// <summary>Design units per atlas pixel.</summary>
    public float PixelSize { get; set; } = 1f;

    /// <summary>The texture's colours are multiplied by their alpha already.</summary>
    public bool PremultipliedAlpha { get; set; }

    public void AddSprite(UISpriteData sprite) => sprites[sprite.Name] = sprite;

    public UISpriteData? GetSprite(string? name) => name is not null && sprites.TryGetValue(name, out var sprite) ? sprite : null;
}
