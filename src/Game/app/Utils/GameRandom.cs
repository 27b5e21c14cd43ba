using System.Runtime.CompilerServices;

namespace Utils;

/// <summary>
/// Seeded pseudo-random source: Knuth's subtractive generator with modulus 2^31 - 1. For a given seed the sequence
/// is fixed, call for call. Not safe for concurrent use.
/// </summary>
public sealed class GameRandom
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;

    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    /// <summary>The seed given at creation. Writing it stores the number and does not reseed.</summary>
    public int Seed;

    public GameRandom(int seed)
    {
        Seed = seed;
        int[] seedArray = _seedArray;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        seedArray[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = seedArray[ii];
        }

        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                seedArray[i] -= seedArray[1 + n];
                if (seedArray[i] < 0) seedArray[i] += MBig;
            }
        }

        _inext = 0;
        _inextp = 21;
    }

    /// <summary>One raw draw, an integer in [0, 2147483646].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int InternalSample()
    {
        int locINext = _inext + 1;
        if (locINext >= 56) locINext = 1;
        int locINextp = _inextp + 1;
        if (locINextp >= 56) locINextp = 1;

        int[] seedArray = _seedArray;
        int retVal = seedArray[locINext] - seedArray[locINextp];
        if (retVal == MBig) retVal--;
        if (retVal < 0) retVal += MBig;

        seedArray[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        return retVal;
    }

    /// <summary>One unit sample in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal double Sample() => InternalSample() * (1.0 / MBig);

    /// <summary>An integer in [minValue, maxValue); equal bounds give minValue (and still draw once).</summary>
    public int Range(int minValue, int maxValue)
    {
        if (minValue > maxValue) ThrowMinAboveMax(minValue, maxValue);

        long range = (long)maxValue - minValue;
        if (range <= int.MaxValue) return (int)(Sample() * range) + minValue;
        return (int)((long)(LargeRangeSample() * range) + minValue);
    }

    /// <summary>(maxValue - minValue) * u + minValue, each step rounded to single precision.</summary>
    public float Range(float minValue, float maxValue)
    {
        float span = maxValue - minValue;
        float u = (float)Sample();
        float product = span * u;
        return product + minValue;
    }

    /// <summary>One unit sample rounded to single precision (which can round up to exactly 1).</summary>
    public float Range() => (float)Sample();

    private double LargeRangeSample()
    {
        int result = InternalSample();
        bool negative = InternalSample() % 2 == 0;
        if (negative) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowMinAboveMax(int minValue, int maxValue) =>
        throw new ArgumentOutOfRangeException(nameof(minValue), minValue, $"minValue must not exceed maxValue ({maxValue})");
}
