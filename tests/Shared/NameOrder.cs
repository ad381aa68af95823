using Xunit;
using Xunit.Abstractions;

namespace Cobbleroam.TestSupport;

/// <summary>
/// Runs the test classes in the order of their names. The runner's own order changes from run to run, and the tests
/// share one world per process, so a run must be repeatable to be worth reading.
/// </summary>
public sealed class NameOrder : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal);
}
