using System.Text.Json;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Checks a template without building it, for tools that refuse one before it ships: every component
/// type it names is in the catalog, every field is one its type stores, and every asset it names by a
/// bare name is beside it. Each problem names the template, the object, the component and the field.
/// </summary>
public static class TemplateCheck
{
    /// <param name="isNeighbour">Whether the template's bundle holds an asset of this name; names with a "/" are resource paths, found when the game runs.</param>
    /// <exception cref="TemplateException">The text is not JSON.</exception>
    public static IReadOnlyList<string> Problems(ReadOnlyMemory<byte> utf8, string templateName, Func<string, bool> isNeighbour)
    {
        using var document = TemplateReader.ParseDocument(utf8, templateName);
        var problems = new List<string>();
        CheckObject(document.RootElement, "", templateName, templateName, isNeighbour, problems);
        return problems;
    }

    private static void CheckObject(JsonElement element, string parentPath, string defaultName, string templateName, Func<string, bool> isNeighbour, List<string> problems)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var name = element.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString()! : defaultName;
        var place = new TemplatePlace(templateName, parentPath.Length == 0 ? name : parentPath + "/" + name);
        if (element.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var component in components.EnumerateArray())
            {
                CheckComponent(component, place, isNeighbour, problems);
            }
        }

        if (element.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
            {
                CheckObject(child, place.ObjectPath, "", templateName, isNeighbour, problems);
            }
        }
    }

    private static void CheckComponent(JsonElement element, TemplatePlace objectPlace, Func<string, bool> isNeighbour, List<string> problems)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            problems.Add(objectPlace.Error("each component needs a \"type\" string.").Message);
            return;
        }

        var place = objectPlace with { Component = typeElement.GetString()! };
        IReadOnlyDictionary<string, System.Reflection.FieldInfo>? known = null;
        try
        {
            known = ComponentFields.Of(ComponentTypes.Resolve(place.Component, place));
        }
        catch (TemplateException unknown)
        {
            problems.Add(unknown.Message);
        }

        if (!element.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var field in fields.EnumerateObject())
        {
            var fieldPlace = place.WithField(field.Name);
            if (known is not null && !known.ContainsKey(field.Name))
            {
                var offered = known.Count == 0 ? "it stores no fields" : "it stores " + string.Join(", ", known.Keys.Order(StringComparer.Ordinal));
                problems.Add(fieldPlace.Error($"{place.Component} has no stored field \"{field.Name}\" ({offered}).").Message);
            }

            CheckAssets(field.Value, fieldPlace, isNeighbour, problems);
        }
    }

    // Asset references may sit inside arrays and nested values, so the whole value is walked.
    private static void CheckAssets(JsonElement value, TemplatePlace place, Func<string, bool> isNeighbour, List<string> problems)
    {
        if (value.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                CheckAssets(item, place.WithIndex(index++), isNeighbour, problems);
            }
        }
        else if (value.ValueKind == JsonValueKind.Object)
        {
            if (value.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String
                && asset.GetString() is { } assetName && !assetName.Contains('/') && !isNeighbour(assetName))
            {
                problems.Add(place.Error($"no asset \"{assetName}\" is in the template's bundle folder; put the file there (an image, an atlas, a clip of that name) or name a shipped resource by its path.").Message);
            }

            foreach (var property in value.EnumerateObject())
            {
                CheckAssets(property.Value, place, isNeighbour, problems);
            }
        }
    }
}
