using System.Collections.Concurrent;
using System.Text.Json;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Templates;
using Fernwhistle.Engine.UI;

namespace Fernwhistle.Shell.Frontend.Launch;

/// <summary>
/// Lets a resource library load atlases, so templates can name one with <c>{ "asset": "UI/LaunchAtlas" }</c>.
/// An atlas is a JSON file "&lt;name&gt;.atlas": <c>{ "texture": "UI/LaunchAtlas.png", "sprites": [ { "name": "panel",
/// "rect": [x, y, w, h], "border": [left, right, top, bottom] } ] }</c>, in picture pixels with y growing downwards.
/// </summary>
public static class UIAtlasResources
{
    public const string Extension = ".atlas";

    /// <summary>
    /// Teaches <paramref name="library"/> to load atlases. Each atlas file is read once: every template
    /// that names it shares one texture, so reloading a screen does not upload its picture again.
    /// </summary>
    public static void Register(ResourceLibrary library)
    {
        var loaded = new ConcurrentDictionary<(IResourceStore, string), UIAtlas>();
        library.RegisterLoader<UIAtlas>([Extension], data => loaded.GetOrAdd((data.Store, data.FoundPath), _ => Read(data, library)));
        TemplateAssets.Register(path => library.Load<UIAtlas>(path));
    }

    /// <exception cref="InvalidDataException">The description is malformed or its picture is missing.</exception>
    private static UIAtlas Read(ResourceData data, ResourceLibrary library)
    {
        try
        {
            using var document = JsonDocument.Parse(data.Bytes);
            var root = document.RootElement;
            var texturePath = root.GetProperty("texture").GetString()
                ?? throw new InvalidDataException("\"texture\" must be a resource path.");
            var png = library.Find(texturePath, [])
                ?? throw new InvalidDataException($"its picture \"{texturePath}\" is in none of the resource stores.");
            var atlas = new UIAtlas(data.AssetName, ImageTexture.FromPng(texturePath, png.Bytes));
            foreach (var sprite in root.GetProperty("sprites").EnumerateArray())
            {
                var rect = Numbers(sprite, "rect");
                var border = sprite.TryGetProperty("border", out _) ? Numbers(sprite, "border") : [0, 0, 0, 0];
                atlas.AddSprite(new UISpriteData(
                    sprite.GetProperty("name").GetString()!, rect[0], rect[1], rect[2], rect[3], border[0], border[1], border[2], border[3]));
            }

            return atlas;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"Atlas \"{data.FoundPath}\" is malformed ({e.Message}); see {nameof(UIAtlasResources)} for the format.", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("Atlas ", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Atlas \"{data.FoundPath}\": {e.Message}", e);
        }
    }

    private static int[] Numbers(JsonElement sprite, string name) =>
        [.. sprite.GetProperty(name).EnumerateArray().Select(n => n.GetInt32())];
}
