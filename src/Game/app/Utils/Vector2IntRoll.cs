using Engine;

namespace Utils;

/// <summary>Uniform and weighted picks over integer pairs (x = value, y = weight) and roll entries.</summary>
public static class Vector2IntRoll
{
    /// <summary>Weighted pick, weight = y. All-zero weights fall back to a uniform pick; an empty list gives (0, 0).</summary>
    public static Vector2Int Roll(List<Vector2Int> list, GameRandom random) =>
        Roll((ReadOnlySpan<Vector2Int>)System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), random);

    /// <summary>Weighted pick over an array of pairs, weight = y.</summary>
    public static Vector2Int Roll(Vector2Int[] list, GameRandom random) => Roll((ReadOnlySpan<Vector2Int>)list, random);

    private static Vector2Int Roll(ReadOnlySpan<Vector2Int> list, GameRandom random)
    {
        int count = list.Length;
        if (count == 0) return default;
        int total = 0;
        for (int i = 0; i < count; i++) total += list[i].y;
        int r = random.Range(0, total);
        for (int i = 0; i < count; i++)
        {
            r -= list[i].y;
            if (r < 0) return list[i];
        }
        return list[random.Range(0, count)];
    }

    /// <summary>Weighted pick over any sequence of pairs, in enumeration order.</summary>
    public static Vector2Int Roll(IEnumerable<Vector2Int> list, GameRandom random)
    {
        switch (list)
        {
            case List<Vector2Int> l: return Roll(l, random);
            case Vector2Int[] a: return Roll(a, random);
        }

        int count = 0, total = 0;
        foreach (var v in list)
        {
            count++;
            total += v.y;
        }
        if (count == 0) return default;
        int r = random.Range(0, total);
        foreach (var v in list)
        {
            r -= v.y;
            if (r < 0) return v;
        }
        return list.ElementAt(random.Range(0, count));
    }

    /// <summary>Uniform pick: the element at Range(0, count). An empty list is an index error.</summary>
    public static T Roll<T>(IList<T> list, GameRandom random) => list[random.Range(0, list.Count)];

    /// <summary>Uniform pick over any sequence.</summary>
    public static T Roll<T>(IEnumerable<T> list, GameRandom random)
    {
        if (list is IList<T> l) return Roll(l, random);
        var items = list as IReadOnlyList<T> ?? list.ToList();
        int index = random.Range(0, items.Count);
        if ((uint)index >= (uint)items.Count) throw new IndexOutOfRangeException();
        return items[index];
    }

    /// <summary>Weighted pick of an <see cref="RollData{T}.Id"/>; false with the default result when nothing is picked.</summary>
    public static bool RollData<T>(List<RollData<T>>? list, GameRandom random, out T result)
    {
        result = default!;
        if (list is null || list.Count == 0) return false;
        int total = 0;
        for (int i = 0; i < list.Count; i++) total += list[i].Weight;
        int r = random.Range(0, total);
        for (int i = 0; i < list.Count; i++)
        {
            r -= list[i].Weight;
            if (r < 0)
            {
                result = list[i].Id;
                return true;
            }
        }
        return false;
    }

    /// <summary>The text at a uniform index in [0, length).</summary>
    public static string RollText(string[] texts, GameRandom random) => texts[random.Range(0, texts.Length)];
}
