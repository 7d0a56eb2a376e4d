using System.Text.Json;

namespace Fernwhistle.Engine.UI;

/// <summary>
/// Reads an atlas: the image plus its description, JSON of the form
/// <c>{ "pixelSize": 1, "premultipliedAlpha": false, "sprites": [ { "name": "bar", "x": 0, "y": 0,
/// "width": 64, "height": 16, "border": [left, right, top, bottom] } ] }</c> with pixel positions
/// from the image's top left; only "sprites" and each sprite's name, position and size are required.
/// </summary>
public static class UIAtlasReader
{
    public static UIAtlas Read(string name, byte[] imageBytes, byte[] descriptionJson) =>
        Read(name, ImageTexture.FromEncoded(name, imageBytes), descriptionJson);

    /// <summary>An atlas over an image made already (one that other atlases may share).</summary>
    public static UIAtlas Read(string name, ImageTexture image, byte[] descriptionJson)
    {
        var atlas = new UIAtlas(name, image);
        try
        {
            // Descriptions saved by Windows editors start with a byte order mark, which the JSON reader refuses.
            var json = descriptionJson.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                json = json[3..];
            }

            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("pixelSize", out var pixelSize))
            {
                atlas.PixelSize = pixelSize.GetSingle();
            }

            if (root.TryGetProperty("premultipliedAlpha", out var premultiplied))
            {
                atlas.PremultipliedAlpha = premultiplied.GetBoolean();
            }

            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var border = s.TryGetProperty("border", out var b) ? b.EnumerateArray().Select(e => e.GetInt32()).ToArray() : [0, 0, 0, 0];
                if (border.Length != 4)
                {
                    throw new InvalidDataException("a border needs four numbers: left, right, top, bottom");
                }

                atlas.AddSprite(new UISpriteData(
                    s.GetProperty("name").GetString() ?? throw new InvalidDataException("a sprite has no name"),
                    s.GetProperty("x").GetInt32(),
                    s.GetProperty("y").GetInt32(),
                    s.GetProperty("width").GetInt32(),
                    s.GetProperty("height").GetInt32(),
                    border[0],
                    border[1],
                    border[2],
                    border[3]));
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or InvalidDataException)
        {
            throw new InvalidDataException($"Atlas \"{name}\" has a bad description: {ex.Message}", ex);
        }

        return atlas;
    }
}
