/*
 * Turns JSON scene descriptions into builders that SceneManager can run. Install hooks Find into
 * the world's scene manager, which calls it both when asked whether a scene can load and when it
 * loads one with no registered builder. Find reads and checks the whole description through Read,
 * which resolves each entry to a prototype, a name and a keep flag. The builder it returns only
 * instantiates those prototypes in the given world, so the JSON is parsed anew at each Find but
 * not at each build.
 */
using System.Text.Json;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Resources;
using Fernwhistle.Engine.Running;
using Fernwhistle.Engine.Templates;

namespace Fernwhistle.Engine.Scenes;

/// <summary>
/// Scenes described in JSON among the built-in resources, "Scenes/&lt;name&gt;.json":
/// <c>{ "objects": [ { "template": "GameManager", "name": "GameManager", "keepAcrossSceneLoads": true }, { inline template object } ] }</c>.
/// Each entry becomes one root object, in order; an entry naming a template keeps the template's
/// root name unless it gives its own.
/// </summary>
public static class SceneDescriptions
{
    private const string KeepKey = "keepAcrossSceneLoads";
    private static readonly HashSet<string> InlineExtraKeys = [KeepKey];
    /// <summary>
    /// The complete set for an entry with a template, matched case-sensitively: "Name" is refused.
    /// </summary>
    private static readonly HashSet<string> TemplateEntryKeys = ["template", "name", KeepKey];

    /// <summary>Lets <paramref name="world"/>'s scene manager load described scenes; builders registered by name still win.</summary>
    public static void Install(World world, ResourceLibrary resources) =>
        world.Scenes.DescriptionSource = name => Find(resources, name);

    /// <summary>The builder of the described scene, or null when no store has "Scenes/&lt;name&gt;.json".</summary>
    /// <exception cref="TemplateException">The description or a template it names is broken or missing.</exception>
    public static Action<World>? Find(ResourceLibrary resources, string sceneName)
    {
        var path = ResourcePath.Check("Scenes/" + sceneName + ".json");
        var found = resources.Find(path, []);
        if (found is null)
        {
            return null;
        }

        // Reading happens here and not inside the builder, so a broken description throws to
        // whoever called Find, such as LoadScene. SceneManager catches and logs exceptions thrown
        // by a builder.
        var roots = Read(found.Bytes, path, resources);
        return world =>
        {
            foreach (var (prototype, name, keep) in roots)
            {
                var made = world.Instantiate(prototype);
                made.Name = name;
                if (keep)
                {
                    made.KeepAcrossSceneLoads();
                }
            }
        };
    }

    private static List<(SceneObject Prototype, string Name, bool Keep)> Read(byte[] bytes, string path, ResourceLibrary resources)
    {
        // The document is disposed on return, so the resulting list must hold no JsonElement.
        using var document = TemplateReader.ParseDocument(bytes, path);
        var root = document.RootElement;
        // The count also refuses a repeated "objects" key, since enumeration yields duplicates. An
        // empty array passes and gives a scene without objects.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array
            || root.EnumerateObject().Count() != 1)
        {
            throw new TemplateException($"Scene \"{path}\": expected {{ \"objects\": [ ... ] }}.");
        }

        var roots = new List<(SceneObject, string, bool)>();
        foreach (var entry in objects.EnumerateArray())
        {
            // Each earlier entry added exactly one root or threw, so the count is this entry's
            // zero-based index: the third is "Scenes/Main.json#2".
            var where = $"{path}#{roots.Count}";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException($"Scene \"{where}\": each entry must be a JSON object.");
            }

            // A missing key means false; any value but a JSON boolean, even the string "true",
            // throws.
            var keep = entry.TryGetProperty(KeepKey, out var keepElement) && (keepElement.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? keepElement.GetBoolean()
                : throw new TemplateException($"Scene \"{where}\": \"{KeepKey}\" must be true or false."));
            // The key's presence alone decides, so "template": null goes to FromTemplate and is
            // refused there.
            var prototype = entry.TryGetProperty("template", out var templateElement)
                ? FromTemplate(entry, templateElement, where, resources)
                : Template.FromElement(entry, where, InlineExtraKeys, resources.ResolveAsset);
            // For a template entry the fallback means "name" is absent, as FromTemplate has
            // already refused one that is not a string.
            var name = entry.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String
                ? nameElement.GetString()!
                : prototype.Name;
            roots.Add((prototype, name, keep));
        }

        return roots;
    }

    private static SceneObject FromTemplate(JsonElement entry, JsonElement templateElement, string where, ResourceLibrary resources)
    {
        // An attempt to override anything else of the template, such as a position, fails here
        // instead of being silently ignored.
        foreach (var property in entry.EnumerateObject())
        {
            if (!TemplateEntryKeys.Contains(property.Name))
            {
                throw new TemplateException($"Scene \"{where}\": unknown key \"{property.Name}\"; an entry with a template takes template, name, {KeepKey}.");
            }
        }

        if (templateElement.ValueKind != JsonValueKind.String
            || (entry.TryGetProperty("name", out var name) && name.ValueKind != JsonValueKind.String))
        {
            throw new TemplateException($"Scene \"{where}\": \"template\" and \"name\" must be strings.");
        }

        var templatePath = templateElement.GetString()!;
        return resources.LoadTemplate(templatePath)
            ?? throw new TemplateException($"Scene \"{where}\": template \"{templatePath}\" is in none of the stores ({string.Join("; ", resources.Stores.Select(s => s.Description))}).");
    }
}
