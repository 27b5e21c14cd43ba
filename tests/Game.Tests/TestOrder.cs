using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Game.Tests.TestOrder", "Game.Tests")]

namespace Game.Tests;

/// <summary>
/// Runs the test classes in the order of their names, so that every run (and CI) meets the same order. Setting
/// GAME_TESTS_ORDER_SEED to a number shuffles them with that seed instead, to find a test that leaves state behind
/// for the next one; the order run is written to GAME_TESTS_ORDER_FILE when that is set. GAME_TESTS_ORDER_LIST names
/// a file of collection names (one a line, as that file writes them) to run first in its order, to replay an order.
/// </summary>
public sealed class TestOrder : ITestCollectionOrderer
{
    public TestOrder(IMessageSink sink)
    {
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var ordered = testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
        if (int.TryParse(Environment.GetEnvironmentVariable("GAME_TESTS_ORDER_SEED"), out int seed))
        {
            var random = new Random(seed);
            for (int i = ordered.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (ordered[i], ordered[j]) = (ordered[j], ordered[i]);
            }
        }
        if (Environment.GetEnvironmentVariable("GAME_TESTS_ORDER_LIST") is { Length: > 0 } list)
        {
            var names = File.ReadAllLines(list).Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i);
            ordered = ordered.OrderBy(c => names.TryGetValue(c.DisplayName, out int i) ? i : int.MaxValue).ToList();
        }
        if (Environment.GetEnvironmentVariable("GAME_TESTS_ORDER_FILE") is { Length: > 0 } file)
            File.WriteAllLines(file, ordered.Select(c => c.DisplayName));
        return ordered;
    }
}
