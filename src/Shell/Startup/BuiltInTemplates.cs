using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;

namespace Fernwhistle.Shell.Startup;

/// <summary>
/// Makes scene objects from the object templates in the "Templates" folder of the built-in
/// resources. A template no store has is built in code as an empty object of the same name, with a
/// warning, so the shell still starts from a bare resource folder.
/// </summary>
public static class BuiltInTemplates
{
    public const string Folder = "Templates/";

    /// <summary>A root copy of the template named <paramref name="templateName"/>, named after it (without "(Clone)").</summary>
    /// <exception cref="Fernwhistle.Engine.Templates.TemplateException">The template file is there but broken.</exception>
    public static SceneObject Instantiate(World world, string templateName)
    {
        var template = world.Run.Resources.LoadTemplate(Folder + templateName);
        if (template is null)
        {
            Log.Warning($"No template \"{Folder}{templateName}\" in the built-in resources ({string.Join("; ", world.Run.Resources.Stores.Select(s => s.Description))}); building an empty \"{templateName}\" instead. Add the template to ship its components.");
        }

        var created = template is null ? world.CreateObject(templateName) : world.Instantiate(template);
        created.Name = templateName;
        return created;
    }
}
