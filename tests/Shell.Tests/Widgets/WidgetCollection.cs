namespace Fernwhistle.Shell.Tests.Widgets;

/// <summary>Widget tests share the toolkit's pointer state and the screen size, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WidgetCollection
{
    public const string Name = "Widgets";
}
