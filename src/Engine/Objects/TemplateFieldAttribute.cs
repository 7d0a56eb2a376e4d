namespace Fernwhistle.Engine.Objects;

/// <summary>
/// Marks a non-public field of a component as part of its stored state: templates set it and
/// instantiation copies it, like the public fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute;
