/*
 * Carries the location of a template value as reading goes deeper, and puts it in front of error
 * messages. WithField and WithIndex return copies, so sibling values can start from the same
 * place.
 */
namespace Fernwhistle.Engine.Templates;

/// <summary>Where in a template a value sits, for error messages that let the author find it.</summary>
internal readonly record struct TemplatePlace(string Template, string ObjectPath, string? Component = null, string? Field = null)
{
    /// <summary>
    /// Nested names are joined with a dot: "size" and then "x" gives "size.x", and WithIndex(2)
    /// after that gives "size.x[2]".
    /// </summary>
    public TemplatePlace WithField(string field) => this with { Field = Field is null ? field : $"{Field}.{field}" };

    public TemplatePlace WithIndex(int index) => this with { Field = $"{Field}[{index}]" };

    public TemplateException Error(string problem) => new($"{this}: {problem}");

    public override string ToString()
    {
        var text = $"Template \"{Template}\", object \"{ObjectPath}\"";
        if (Component is not null)
        {
            text += $", component {Component}";
        }

        if (Field is not null)
        {
            text += $", field \"{Field}\"";
        }

        return text;
    }
}
