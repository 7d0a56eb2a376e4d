/*
 * Turns parsed template JSON into a prototype object tree in two passes. Read first has
 * BuildObject walk the JSON depth first, creating each object with its properties and components
 * and queueing the components' field values in pendingFields. Once the whole tree stands, it goes
 * through that queue and SetFields writes each value by reflection. The queue holds JSON elements
 * that belong to the document, so the document must stay undisposed until Read returns. A
 * TemplatePlace travels along the way to give errors the object path, component and field.
 */
using System.Numerics;
using System.Text.Json;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Engine.Templates;

/// <summary>
/// Builds the prototype tree of one template: objects and components first, then every stored
/// field, so a reference may point at any object of the tree, earlier or later in the file.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Any other key is an error rather than ignored, so a misspelt one is reported. A new object
    /// property must be added here as well as in the code that reads it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];

    private readonly string templateName;
    private readonly Func<Type, string, object?>? localAssets;
    /// <summary>
    /// Keys accepted on the root but not read here; on a child object they are still unknown.
    /// </summary>
    private readonly IReadOnlySet<string> extraRootKeys;
    /// <summary>
    /// Filled by AddComponent and read once by Read, but not cleared, so each reader serves a
    /// single template.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, TemplatePlace Place)> pendingFields = [];

    public TemplateReader(string templateName, Func<Type, string, object?>? localAssets, IReadOnlySet<string>? extraRootKeys = null)
    {
        this.templateName = templateName;
        this.localAssets = localAssets;
        this.extraRootKeys = extraRootKeys ?? new HashSet<string>();
    }

    /// <summary>
    /// The caller owns the returned document. Comments are skipped, while a key given twice in one
    /// object fails here, so later look-ups by name have one possible answer. The exception counts
    /// lines and bytes from zero, hence the added ones in the message.
    /// </summary>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8, string templateName)
    {
        try
        {
            return JsonDocument.Parse(utf8, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowDuplicateProperties = false,
            });
        }
        catch (JsonException malformed)
        {
            throw new TemplateException(
                $"Template \"{templateName}\" is not valid JSON at line {malformed.LineNumber + 1}, byte {malformed.BytePositionInLine + 1}: {malformed.Message}",
                malformed);
        }
    }

    public SceneObject Read(JsonElement rootElement)
    {
        // For "menus/main/Panel" the default is "Panel"; without a slash, LastIndexOf gives -1 and
        // the whole name is kept.
        var defaultName = templateName[(templateName.LastIndexOf('/') + 1)..];
        var root = BuildObject(rootElement, null, string.Empty, defaultName);
        var values = new TemplateValueReader(root, localAssets);
        foreach (var (component, fields, place) in pendingFields)
        {
            SetFields(component, fields, place, values);
        }

        return root;
    }

    /// <summary>
    /// Children are built through this overload too, so undecodable text is reported by the
    /// innermost object around it. Outer levels let that error through, since a TemplateException
    /// is not an InvalidOperationException.
    /// </summary>
    private SceneObject BuildObject(JsonElement element, SceneObject? parent, string parentPath, string? defaultName)
    {
        // The object's own name may be the text that fails to decode, so this place does without
        // it: a child under "Panel" is reported as "Panel/?".
        var provisional = new TemplatePlace(templateName, parentPath.Length == 0 ? defaultName ?? "?" : parentPath + "/?");
        try
        {
            return BuildObject(element, parent, parentPath, defaultName, provisional);
        }
        catch (InvalidOperationException undecodable)
        {
            throw Undecodable(provisional, undecodable);
        }
    }

    /// <summary>
    /// A name or text that is not UTF-8: the JSON reader accepts its bytes and only fails when the text
    /// is taken, with an error of its own kind. Templates come from downloaded bundles.
    /// </summary>
    private static TemplateException Undecodable(TemplatePlace place, InvalidOperationException error) =>
        new($"{place}: a name or text is not valid UTF-8 ({error.Message}).", error);

    /// <summary>
    /// Checks the object's name and keys before creating anything, then adds its components, then
    /// its children, recursively.
    /// </summary>
    private SceneObject BuildObject(JsonElement element, SceneObject? parent, string parentPath, string? defaultName, TemplatePlace provisional)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw provisional.Error($"an object must be a JSON object, found {element.ValueKind}.");
        }

        // Only the root is given a default name; children pass null, so a child without a name is
        // an error. A name that is present but not a string fails for both.
        var name = element.TryGetProperty("name", out var nameElement)
            ? nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString()! : throw provisional.Error("\"name\" must be a string.")
            : defaultName ?? throw provisional.Error("a child object needs a \"name\".");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var place = new TemplatePlace(templateName, path);
        foreach (var property in element.EnumerateObject())
        {
            if (!ObjectKeys.Contains(property.Name) && !(parent is null && extraRootKeys.Contains(property.Name)))
            {
                throw place.Error($"unknown key \"{property.Name}\"; an object takes {string.Join(", ", ObjectKeys)}.");
            }
        }

        var created = SceneObject.CreatePrototype(name, parent);
        ApplyObjectProperties(created, element, place);
        if (element.TryGetProperty("components", out var components))
        {
            foreach (var componentElement in Items(components, place.WithField("components")))
            {
                AddComponent(created, componentElement, place);
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            foreach (var child in Items(children, place.WithField("children")))
            {
                BuildObject(child, created, path, null);
            }
        }

        return created;
    }

    /// <summary>
    /// A key that is absent leaves the value the new prototype already has.
    /// </summary>
    private static void ApplyObjectProperties(SceneObject created, JsonElement element, TemplatePlace place)
    {
        if (element.TryGetProperty("active", out var active))
        {
            // The kind is tested first because GetBoolean throws InvalidOperationException on
            // other kinds, which BuildObject would report as text that is not UTF-8.
            created.SetActive(active.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? active.GetBoolean()
                : throw place.WithField("active").Error("expected true or false."));
        }

        if (element.TryGetProperty("tag", out var tag))
        {
            created.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw place.WithField("tag").Error("expected a string.");
        }

        if (element.TryGetProperty("layer", out var layer))
        {
            created.Layer = ReadLayer(layer, place.WithField("layer"));
        }

        var transform = created.Transform;
        if (element.TryGetProperty("position", out var position))
        {
            transform.LocalPosition = ReadVector3(position, place.WithField("position"));
        }

        if (element.TryGetProperty("rotation", out var rotation))
        {
            transform.LocalEulerAngles = ReadVector3(rotation, place.WithField("rotation"));
        }

        if (element.TryGetProperty("scale", out var scale))
        {
            transform.LocalScale = ReadVector3(scale, place.WithField("scale"));
        }
    }

    /// <summary>
    /// Takes a layer by name or by number. 31 is accepted, while 32, -1 and 1.5 are refused, the
    /// last because TryGetInt32 returns false for it.
    /// </summary>
    private static int ReadLayer(JsonElement layer, TemplatePlace place)
    {
        if (layer.ValueKind == JsonValueKind.String)
        {
            var number = Layers.NameToLayer(layer.GetString()!);
            return number >= 0 ? number : throw place.Error($"no layer is named \"{layer.GetString()}\".");
        }

        return layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var n) && n is >= 0 and < 32
            ? n
            : throw place.Error("expected a layer name or a number from 0 to 31.");
    }

    private static Vector3 ReadVector3(JsonElement element, TemplatePlace place)
    {
        // The numbers are taken in the order x, y, z.
        var n = TemplateValueReader.ReadNumbers(element, 3, place);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// Attaches the component at once but only queues its fields, whose references may name objects
    /// not built yet.
    /// </summary>
    private void AddComponent(SceneObject owner, JsonElement element, TemplatePlace objectPlace)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw objectPlace.Error("each component needs a \"type\" string.");
        }

        var typeName = typeElement.GetString()!;
        // From here on, errors name the component type as well as the object.
        var place = objectPlace with { Component = typeName };
        foreach (var property in element.EnumerateObject())
        {
            if (!ComponentKeys.Contains(property.Name))
            {
                throw place.Error($"unknown key \"{property.Name}\"; a component takes type, enabled, fields.");
            }
        }

        var component = owner.AddComponent(ComponentTypes.Resolve(typeName, place));
        if (element.TryGetProperty("enabled", out var enabled))
        {
            component.Enabled = enabled.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? enabled.GetBoolean()
                : throw place.WithField("enabled").Error("expected true or false.");
        }

        if (element.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw place.Error("\"fields\" must be a JSON object of field names and values.");
            }

            // Queued in build order: an object's components come before those of its children.
            pendingFields.Add((component, fields, place));
        }
    }

    /// <summary>
    /// Runs after BuildObject has returned, outside its catch, so undecodable text has to be
    /// translated here again. A field the component does not store is an error that lists the
    /// stored ones in ordinal order.
    /// </summary>
    private static void SetFields(Component component, JsonElement fields, TemplatePlace place, TemplateValueReader values)
    {
        var known = ComponentFields.Of(component.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            // The name is decoded under guard first; the plain uses of property.Name below are
            // reached only if that worked.
            var fieldPlace = place.WithField(FieldName(property, place));
            if (!known.TryGetValue(property.Name, out var field))
            {
                var offered = known.Count == 0 ? "it stores no fields" : "it stores " + string.Join(", ", known.Keys.Order(StringComparer.Ordinal));
                throw fieldPlace.Error($"{component.GetType().Name} has no stored field \"{property.Name}\" ({offered}).");
            }

            try
            {
                field.SetValue(component, values.Read(property.Value, field.FieldType, fieldPlace));
            }
            catch (InvalidOperationException undecodable)
            {
                throw Undecodable(fieldPlace, undecodable);
            }
        }
    }

    /// <summary>
    /// The error can only name the component's place, since the field name itself is what could not
    /// be read.
    /// </summary>
    private static string FieldName(JsonProperty property, TemplatePlace place)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException undecodable)
        {
            throw Undecodable(place, undecodable);
        }
    }

    /// <summary>
    /// Checks the kind up front, so a non-array gets an error naming its key instead of the
    /// InvalidOperationException that EnumerateArray would throw.
    /// </summary>
    private static JsonElement.ArrayEnumerator Items(JsonElement element, TemplatePlace place) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : throw place.Error("expected an array.");
}
