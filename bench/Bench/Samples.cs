namespace Bench;

/// <summary>Order statistics of the timings a window benchmark collects.</summary>
internal static class Samples
{
    /// <summary>The middle value (the mean of the two middle ones for an even count).</summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        var v = values.ToArray();
        Array.Sort(v);
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The value at quantile <paramref name="q"/>: the smallest with at least q of the values at or below it.</summary>
    public static double Quantile(IReadOnlyCollection<double> values, double q)
    {
        var v = values.ToArray();
        Array.Sort(v);
        int rank = Math.Max(1, (int)Math.Ceiling(q * v.Length));
        return v[rank - 1];
    }
}
