namespace Fernwhistle.Engine.Templates;

/// <summary>
/// A template that cannot be read: malformed JSON, an unknown component type or field, a value of
/// the wrong kind, or a reference that leads nowhere. The message names the template and the place.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
