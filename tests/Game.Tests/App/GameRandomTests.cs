/*
 * Holds the seeded generator and the helpers that draw from it to exact, repeatable results. The
 * first class compares GameRandom with System.Random under the same seed; the second checks
 * weighted picks, shuffles and duplicate removal. Many tests use a twin: a second generator with
 * the same seed that repeats the expected draws, after which both must give the same next value.
 * This makes the number of draws part of the contract, because one draw more or less shifts the
 * results that follow for that seed.
 */
using Engine;
using Utils;

namespace Game.Tests.App;

public class GameRandomTests
{
    public static TheoryData<int> Seeds => new() { 0, 1, -1, 999, int.MinValue, int.MaxValue };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void IntegerRangeMatchesTheOracle(int seed)
    {
        var ours = new GameRandom(seed);
        var oracle = new Random(seed);
        for (int i = 0; i < 100_000; i++)
        {
            // Alternate narrow, wide (above 2^31) and negative ranges.
            (int min, int max) = (i % 4) switch
            {
                0 => (0, 10),
                1 => (int.MinValue, int.MaxValue),
                2 => (-500, 1_000_000),
                _ => (-2_000_000_000, 2_000_000_000),
            };
            // Both generators run on through mixed ranges, so a range that used up a different
            // number of raw draws would put the later comparisons out of step as well.
            Assert.Equal(oracle.Next(min, max), ours.Range(min, max));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void UnitSampleMatchesTheOracle(int seed)
    {
        var ours = new GameRandom(seed);
        var oracle = new Random(seed);
        for (int i = 0; i < 100_000; i++) Assert.Equal(oracle.NextDouble(), ours.Sample());
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void FloatRangeIsTheSingleRoundedUnitSample(int seed)
    {
        var ours = new GameRandom(seed);
        var oracle = new Random(seed);
        for (int i = 0; i < 1000; i++)
        {
            // The sample is rounded to float before it is scaled. Scaling in double and rounding
            // at the end could give another last digit.
            float u = (float)oracle.NextDouble();
            float expected = (2.5f - -1.5f) * u + -1.5f;
            Assert.Equal(expected, ours.Range(-1.5f, 2.5f));
            Assert.Equal((float)oracle.NextDouble(), ours.Range());
        }
    }

    [Fact]
    public void OppositeSeedsAndMinValueAliasGiveTheSameSequence()
    {
        // The sign of the seed is ignored, and int.MinValue, which has no positive counterpart in
        // int, behaves like int.MaxValue.
        var a = new GameRandom(12345);
        var b = new GameRandom(-12345);
        var c = new GameRandom(int.MinValue);
        var d = new GameRandom(int.MaxValue);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(c.Range(0, 1000), d.Range(0, 1000));
        }
    }

    [Fact]
    public void EqualBoundsDrawOnceAndReversedBoundsLeaveTheStateAlone()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        Assert.Equal(5, a.Range(5, 5));
        // Range(5, 5) has just one possible answer yet uses up a raw draw, so the twin must take
        // one as well. The reversed range throws before drawing, and therefore the last line still
        // finds both in step.
        b.InternalSample();
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Range(6, 5));
        Assert.Equal(b.Range(0, 100), a.Range(0, 100));
    }

    [Fact]
    public void SeedWriteDoesNotReseed()
    {
        var a = new GameRandom(3);
        var b = new GameRandom(3);
        // Seed is a plain value once the generator exists: writing it changes what is read back
        // but not the sequence.
        a.Seed = 99;
        Assert.Equal(99, a.Seed);
        Assert.Equal(b.Range(0, 1 << 20), a.Range(0, 1 << 20));
    }

    [Fact]
    public void FloatRangeCanReachItsUpperBound()
    {
        // A raw draw close to the modulus rounds up to 1.0f in single precision.
        Assert.Equal(1f, (float)(2147483646 * (1.0 / int.MaxValue)));
        // The largest raw draw gives about 1 - 4.7e-10, nearer to 1 than to the float just below
        // it, so the result is (3 - 1) * 1 + 1 = 3. Callers must expect the upper bound of a float
        // range, unlike that of an integer range.
        Assert.Equal(3f, (3f - 1f) * (float)(2147483646 * (1.0 / int.MaxValue)) + 1f);
    }
}

public class WeightedRollTests
{
    /// <summary>
    /// The pools are static, so they are emptied before each test; otherwise the counts of inactive
    /// records would include what earlier tests returned.
    /// </summary>
    public WeightedRollTests() => PoolRegistry.ResetAll();

    /// <summary>The value the generator gives for Range(0, total), computed on a twin.</summary>
    private static int FirstDraw(int seed, int total) => new GameRandom(seed).Range(0, total);

    /// <summary>
    /// The pick subtracts the weights from r in order and stops when the remainder falls below
    /// zero. With 3, 0, 2 and r = 2 the first step gives -1, so index 0 wins; with r = 3 the
    /// remainders are 0, 0 and -2, so index 2 wins and the zero weight is passed over. With all
    /// weights zero the remainder stays at 0 and nothing is picked.
    /// </summary>
    public static TheoryData<int[], int, int> Picks => new()
    {
        // weights, the drawn r, the expected index (-1 = none)
        { new[] { 1, 1 }, 0, 0 },
        { new[] { 1, 1 }, 1, 1 },
        { new[] { 0, 5 }, 0, 1 },
        { new[] { 0, 5 }, 4, 1 },
        { new[] { 3, 0, 2 }, 2, 0 },
        { new[] { 3, 0, 2 }, 3, 2 },
        { new[] { 0, 0 }, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void TheFirstEntryThatTakesTheRemainderBelowZeroWins(int[] weights, int r, int expected)
    {
        // Find a seed whose first draw over the total is r, then check every weighted helper against it.
        int total = weights.Sum();
        // The search fixes the draw without a fake generator: a new GameRandom with the seed found
        // repeats the same r for each helper below. First throws if none of the 10,000 seeds fits.
        int seed = Enumerable.Range(0, 10_000).First(s => FirstDraw(s, total) == r);

        Assert.Equal(expected, RollListHelper.RollIndex(weights, new GameRandom(seed)));

        // Ids start at 100, so an index returned by mistake cannot pass for an id, and the 0 given
        // when nothing is picked cannot pass for an entry.
        var entries = weights.Select((w, i) => { var d = ObjectPool<RollData<int>>.Get(); d.Id = i + 100; d.Weight = w; return d; }).ToList();
        bool picked = Vector2IntRoll.RollData(entries, new GameRandom(seed), out int id);
        Assert.Equal(expected >= 0, picked);
        Assert.Equal(expected >= 0 ? expected + 100 : 0, id);

        // The pair rolls are skipped when nothing can be picked, because they answer all-zero
        // weights with a uniform second draw instead of a no-choice result.
        if (expected >= 0)
        {
            var pairs = weights.Select((w, i) => new Vector2Int(i + 100, w)).ToList();
            Assert.Equal(expected + 100, Vector2IntRoll.Roll(pairs, new GameRandom(seed)).x);
            Assert.Equal(expected + 100, Vector2IntRoll.Roll(pairs.ToArray(), new GameRandom(seed)).x);
            Assert.Equal(expected + 100, Vector2IntRoll.Roll(pairs.Select(p => p), new GameRandom(seed)).x);
        }

        var byKey = new Dictionary<int, int>();
        // Keys go in by index, since the expected key depends on the dictionary being walked in
        // the order of the weights.
        for (int i = 0; i < weights.Length; i++) byKey[i + 100] = weights[i];
        Assert.Equal(expected >= 0 ? expected + 100 : 0, RollListHelper.RollData(byKey, new GameRandom(seed)));
        var items = Enumerable.Range(100, weights.Length).ToList();
        Assert.Equal(expected >= 0 ? expected + 100 : 0, RollListHelper.RollData(items, new GameRandom(seed), x => weights[x - 100]));
    }

    [Fact]
    public void ZeroWeightIsNeverChosenAndEqualWeightsSplitEvenly()
    {
        var random = new GameRandom(42);
        var zeroFive = new List<Vector2Int> { new(1, 0), new(2, 5) };
        var even = new[] { new Vector2Int(1, 1), new Vector2Int(2, 1) };
        int firsts = 0;
        for (int i = 0; i < 10_000; i++)
        {
            Assert.Equal(2, Vector2IntRoll.Roll(zeroFive, random).x);
            if (Vector2IntRoll.Roll(even, random).x == 1) firsts++;
        }
        // The seed is fixed, so the count is the same on every run and the margin around 5,000
        // cannot make the test flaky.
        Assert.InRange(firsts, 4700, 5300);
    }

    [Fact]
    public void AllZeroPairsFallBackToAUniformSecondDraw()
    {
        var pairs = new List<Vector2Int> { new(1, 0), new(2, 0), new(3, 0) };
        var twin = new GameRandom(5);
        // Discards the weighted draw over a total of 0, which the roll makes before it falls back
        // to a uniform index.
        twin.Range(0, 0);
        int expected = twin.Range(0, 3);
        Assert.Equal(pairs[expected], Vector2IntRoll.Roll(pairs, new GameRandom(5)));
    }

    [Fact]
    public void EmptyInputsGiveTheirNoChoiceResultWithoutDrawing()
    {
        var random = new GameRandom(9);
        var twin = new GameRandom(9);
        Assert.Equal(default, Vector2IntRoll.Roll(new List<Vector2Int>(), random));
        Assert.False(Vector2IntRoll.RollData<int>(null, random, out _));
        Assert.False(Vector2IntRoll.RollData(new List<RollData<int>>(), random, out _));
        // Equal next values prove that none of the three calls above touched the generator.
        Assert.Equal(twin.Range(0, 50), random.Range(0, 50));
    }

    [Fact]
    public void RollIndexOverAnEmptyArrayStillMakesItsDraw()
    {
        var random = new GameRandom(9);
        var twin = new GameRandom(9);
        // Unlike the empty lists in the previous test, an empty array still costs a draw here;
        // skipping it would shift the results that follow for a given seed.
        twin.Range(0, 0);

        Assert.Equal(-1, RollListHelper.RollIndex(Array.Empty<int>(), random));

        Assert.Equal(twin.Range(0, 50), random.Range(0, 50));
    }

    [Fact]
    public void NegativeTotalIsAnArgumentError()
    {
        // The weights add up to -3, so the draw is asked for a range from 0 to -3 and rejects it
        // as reversed.
        Assert.Throws<ArgumentOutOfRangeException>(() => RollListHelper.RollIndex(new[] { 2, -5 }, new GameRandom(1)));
    }

    [Fact]
    public void CollectionRollWeighsDuplicatesOnceButAsksEveryWeight()
    {
        int calls = 0;
        var items = new List<string> { "a", "b", "a" };
        var random = new GameRandom(1);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
            seen.Add(RollListHelper.RollData(items, random, s => { calls++; return s == "a" ? 1 : 0; }));
        // 200 rolls over three items ask for 600 weights, so the repeated "a" is asked about again
        // although it counts once.
        Assert.Equal(600, calls);
        Assert.Equal(new HashSet<string> { "a" }, seen);
        // The scratch records went back to their pools.
        Assert.Equal(1, ListPool<RollData<string>>.CountInactive);
        // Two records for three items: the second "a" gets none of its own, and later rolls reuse
        // the same pair.
        Assert.Equal(2, ObjectPool<RollData<string>>.CountInactive);
    }

    [Fact]
    public void DictionaryRollReturnsZeroWhenNothingIsPicked()
    {
        Assert.Equal(0, RollListHelper.RollData(new Dictionary<int, int> { [4] = 0 }, new GameRandom(1)));
        Assert.Equal(7, RollListHelper.RollData(new Dictionary<int, int> { [4] = 0, [7] = 3 }, new GameRandom(1)));
    }

    [Fact]
    public void OrderListContainsEveryIdOnce()
    {
        // The stale 99 shows that the output list is emptied before it is filled.
        var output = new List<int> { 99 };
        RollListHelper.RollOrderList(new[] { 1, 2, 3, 4 }, new GameRandom(3), x => x, x => x * 10, output);
        // The order depends on the draws, so the output is sorted and only its content is
        // compared.
        Assert.Equal(new[] { 1, 2, 3, 4 }, output.Order());
    }

    [Fact]
    public void ShuffleDrawsOncePerPositionOverTheWholeList()
    {
        Assert.Empty(new List<int>().Shuffle(new GameRandom(1)));
        var one = new List<int> { 8 };
        var random = new GameRandom(1);
        var twin = new GameRandom(1);
        one.Shuffle(random);
        // Even a single element costs a draw over a range of one, although nothing can move.
        twin.Range(0, 1);
        Assert.Equal(new[] { 8 }, one);
        Assert.Equal(twin.Range(0, 9), random.Range(0, 9));

        var list = new List<int> { 0, 1, 2, 3 };
        var expected = new List<int>(list);
        var r2 = new GameRandom(17);
        for (int i = 0; i < 4; i++)
        {
            // The partner comes from the whole list, not just from the positions still ahead;
            // narrowing the range would change the order a seed gives.
            int j = r2.Range(0, 4);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Assert.Equal(expected, list.Shuffle(new GameRandom(17)));
    }

    [Fact]
    public void TheOneArgumentShuffleDrawsFromTheEnginesSharedSource()
    {
        Engine.Random.InitState(42);
        var expected = new List<int> { 0, 1, 2, 3, 4, 5 };
        for (int i = 0; i < expected.Count; i++)
        {
            int j = Engine.Random.Range(0, expected.Count);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        // Setting the same state again rewinds the shared source, so the shuffle sees the draws
        // that built the expected order.
        Engine.Random.InitState(42);
        IList<int> list = new List<int> { 0, 1, 2, 3, 4, 5 };
        Assert.Equal(expected, list.Shuffle());
    }

    [Fact]
    public void RemoveDuplicateKeepsFirstOccurrences()
    {
        // The second 3 and the second 1 are dropped, and the survivors keep their order.
        Assert.Equal(new[] { 3, 1, 2 }, new List<int> { 3, 1, 3, 2, 1 }.RemoveDuplicate());
    }
}
