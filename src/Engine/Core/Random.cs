namespace Engine;

/// <summary>
/// The engine's shared random source for game code that does not need a reproducible sequence (shuffles, idle
/// motions, jitter). It is unseeded: every run draws differently. <see cref="InitState"/> seeds it, so a test can
/// fix the sequence; an engine reset makes it unseeded again. Safe to call from any thread.
/// </summary>
public static class Random
{
    /// <summary>Steps of <see cref="value"/>: 2^24 + 1 evenly spaced values from 0 to 1, both included.</summary>
    private const int ValueSteps = 1 << 24;

    private static readonly object Gate = new();
    private static System.Random _source = new();

    /// <summary>Seeds the shared source: from now on it gives the same sequence for the same seed.</summary>
    public static void InitState(int seed)
    {
        lock (Gate) _source = new System.Random(seed);
    }

    /// <summary>
    /// A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.
    /// Equal bounds give the lower one; reversed bounds give a number from maxExclusive + 1 up to minInclusive.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive == minInclusive) return minInclusive;
        lock (Gate)
        {
            if (maxExclusive > minInclusive) return _source.Next(minInclusive, maxExclusive);
            return (int)_source.NextInt64((long)maxExclusive + 1, (long)minInclusive + 1);
        }
    }

    /// <summary>A number from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included (either order).</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float t = value;
        float r = minInclusive + (maxInclusive - minInclusive) * t;
        // Rounding may step a hair past a bound; the result always lies between the two.
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>A number from 0 to 1, both included.</summary>
    public static float value
    {
        get
        {
            int step;
            lock (Gate) step = _source.Next(0, ValueSteps + 1);
            return step / (float)ValueSteps;
        }
    }

    /// <summary>A point inside the circle of radius 1 around the origin, spread evenly over its area.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            double u, angle;
            lock (Gate)
            {
                u = _source.NextDouble();
                angle = _source.NextDouble() * (2 * Math.PI);
            }
            float r = (float)Math.Sqrt(u);
            return new Vector2(r * (float)Math.Cos(angle), r * (float)Math.Sin(angle));
        }
    }

    /// <summary>Back to an unseeded source (engine reset).</summary>
    internal static void Reset()
    {
        lock (Gate) _source = new System.Random();
    }
}
