namespace Fernwhistle.Desktop.Tests;

/// <summary>
/// Marks a test class that takes far longer than the others (a whole play-through in a window): the
/// run starts these first, so the slowest never begins last and sets the length of the whole run.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LongRunningAttribute : Attribute;
