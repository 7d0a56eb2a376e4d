using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Fernwhistle.Desktop.Tests.LongRunningFirst", "Fernwhistle.Desktop.Tests")]

namespace Fernwhistle.Desktop.Tests;

/// <summary>
/// Starts the collections of <see cref="LongRunningAttribute"/> classes before the others; the rest
/// keep xunit's own order (by collection id). Test classes run side by side on a limited number of threads, so a long
/// class that happens to start late would otherwise leave the run waiting on it alone.
/// </summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    // The name xunit gives the collection of a class that names none of its own.
    private const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(collection => IsLongRunning(collection) ? 0 : 1).ThenBy(collection => collection.UniqueID);

    private static bool IsLongRunning(ITestCollection collection) =>
        collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)
        && typeof(LongRunningFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..]) is { } type
        && Attribute.IsDefined(type, typeof(LongRunningAttribute));
}
