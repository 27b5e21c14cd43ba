using CsCheck;
using Any = CsCheck.Gen;

namespace Game.Tests.Hostile;

/// <summary>
/// Damaged and forged inputs for the property tests of every parser: seed files cut short, bit-flipped, overwritten,
/// spliced or replaced by noise. Runs are fixed: case i of a property is drawn from its own generator state, so a
/// failure names its case and repeats. <c>HOSTILE_CASES</c> sets the cases per property (CI keeps the default);
/// <c>HOSTILE_SEED</c> moves every run to other cases.
/// </summary>
internal static class HostileInput
{
    public static readonly int Cases = int.TryParse(Environment.GetEnvironmentVariable("HOSTILE_CASES"), out int n) && n > 0 ? n : 300;
    public static readonly ulong Seed = ulong.TryParse(Environment.GetEnvironmentVariable("HOSTILE_SEED"), out ulong s) ? s : 39;

    /// <summary>One of the seeds as it is, a damaged copy of one, or bytes of noise.</summary>
    public static Gen<byte[]> Mutations(IReadOnlyList<byte[]> seeds)
    {
        if (seeds.Count == 0) throw new ArgumentException("no seed inputs", nameof(seeds));
        var seed = Any.Int[0, seeds.Count - 1].Select(i => seeds[i]);
        var noise = Any.Byte.Array[0, 512];
        var cut = seed.SelectMany(b => Any.Int[0, Math.Max(0, b.Length - 1)].Select(k => b[..k]));
        var flips = Any.Select(seed, Any.Int.Array[1, 12], (b, at) =>
        {
            var c = (byte[])b.Clone();
            if (c.Length == 0) return c;
            foreach (int x in at) c[(int)((uint)x % (uint)(c.Length * 8)) / 8] ^= (byte)(1 << (int)((uint)x % 8));
            return c;
        });
        var overwrite = Any.Select(seed, Any.Int, Any.Byte.Array[1, 16], (b, at, with) =>
        {
            var c = (byte[])b.Clone();
            if (c.Length == 0) return with;
            int p = (int)((uint)at % (uint)c.Length);
            for (int i = 0; i < with.Length && p + i < c.Length; i++) c[p + i] = with[i];
            return c;
        });
        var insert = Any.Select(seed, Any.Int, Any.Int[0, Interesting.Length - 1].Select(k => Interesting[k]), (b, at, with) =>
        {
            int p = b.Length == 0 ? 0 : (int)((uint)at % (uint)b.Length);
            return (byte[])[.. b.AsSpan(0, p), .. with, .. b.AsSpan(p)];
        });
        var splice = Any.Select(seed, seed, Any.Int, Any.Int, (byte[] a, byte[] b, int i, int j) =>
        {
            int p = a.Length == 0 ? 0 : (int)((uint)i % (uint)a.Length), q = b.Length == 0 ? 0 : (int)((uint)j % (uint)b.Length);
            return (byte[])[.. a.AsSpan(0, p), .. b.AsSpan(q)];
        });
        return Any.Frequency((1, seed), (1, noise), (2, cut), (3, flips), (2, overwrite), (2, insert), (1, splice));
    }

    /// <summary>Texts that parsers often trip on: huge and odd numbers, deep nesting, quotes, stray structure.</summary>
    private static readonly byte[][] Interesting =
    [
        .. new[]
        {
            "-1", "0", "1e400", "-1e400", "NaN", "2147483648", "-2147483649", "9223372036854775808", "4294967295",
            "null", "true", "\"\"", "\"\\u0000\"", "[", "]", "{", "}", ",", ":", "\"", "\\", "\n", "\0",
            new string('[', 200), new string('{', 64), "..", "/", "../../x", "\uFEFF", "\uD800",
        }.Select(System.Text.Encoding.UTF8.GetBytes),
        [0xFF, 0xFF, 0xFF, 0xFF], [0x7F, 0xFF, 0xFF, 0xFF], [0, 0, 0, 0], [0x80, 0, 0, 0], [0xC3], [0xFE, 0xFF],
    ];

    /// <summary>
    /// Runs <paramref name="property"/> over <see cref="Cases"/> drawn inputs. It must not throw, and no case may
    /// allocate more than <paramref name="allocationBound"/> bytes on the calling thread. A failure names the case,
    /// its length and its first bytes. <paramref name="leastCases"/> keeps a property that always ran more cases at its count.
    /// </summary>
    public static void Check<T>(Gen<T> gen, Action<T> property, long allocationBound, Func<T, string>? show = null, int leastCases = 0)
    {
        for (int i = 0, cases = Math.Max(Cases, leastCases); i < cases; i++)
        {
            var value = gen.Generate(new PCG((uint)i, Seed), null!, out _);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                property(value);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"case {i} (seed {Seed}) failed on {Show(value, show)}: {e}");
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > allocationBound)
                throw new Xunit.Sdk.XunitException($"case {i} (seed {Seed}) allocated {used} bytes, over {allocationBound}, on {Show(value, show)}");
        }
    }

    private static string Show<T>(T value, Func<T, string>? show) =>
        show != null ? show(value)
        : value is byte[] b ? $"{b.Length} bytes: {Convert.ToHexString(b.AsSpan(0, Math.Min(b.Length, 64)))}"
        : value?.ToString() ?? "null";

    /// <summary>The files of a folder of the repository matching a pattern, as bytes (the seed corpus).</summary>
    public static List<byte[]> Files(string folder, string pattern, int most = 64) =>
        Directory.EnumerateFiles(Path.Combine(RepoRoot, folder), pattern, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).Take(most).Select(File.ReadAllBytes).ToList();

    public static string RepoRoot { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return d.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }
}
