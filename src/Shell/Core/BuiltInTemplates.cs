using Fernwhistle.Engine;

namespace Fernwhistle.Shell.Core;

/// <summary>
/// Makes scene objects from the object templates of the built-in resources. A template the
/// resources cannot provide is built in code as an empty object of the same name, so the shell
/// starts even from a bare resource folder.
/// </summary>
public static class BuiltInTemplates
{
    /// <summary>Loads a template by name, or returns null; set by the resources service.</summary>
    public static Func<string, SceneObject?> Load { get; set; } = static _ => null;

    /// <summary>A root copy of the template named <paramref name="templateName"/>, named after it (without "(Clone)").</summary>
    public static SceneObject Instantiate(World world, string templateName)
    {
        var template = Load(templateName);
        var created = template is null ? world.CreateObject(templateName) : world.Instantiate(template);
        created.Name = templateName;
        return created;
    }
}
