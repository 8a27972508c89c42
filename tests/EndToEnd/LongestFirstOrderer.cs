using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Quillfrost.EndToEnd.LongestFirstOrderer", "EndToEnd")]

namespace Quillfrost.EndToEnd;

/// <summary>
/// Starts the test collections that take longest first (by their class's <see cref="ExpectedDurationAttribute"/>),
/// the others after them in xunit's own order: the side-by-side run then ends about when its longest class ends.
/// </summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    /// <summary>The name xunit gives the collection a test class makes of its own.</summary>
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        new DefaultTestCollectionOrderer().OrderTestCollections(testCollections).OrderByDescending(ExpectedSeconds).ToArray();

    private static int ExpectedSeconds(ITestCollection collection)
    {
        if (!collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
        {
            return 0;
        }

        var type = typeof(LongestFirstOrderer).Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        return type?.GetCustomAttribute<ExpectedDurationAttribute>()?.Seconds ?? 0;
    }
}
