namespace Utils;

/// <summary>In-place list helpers.</summary>
public static class ListExtentions
{
    /// <summary>Swaps every position with a uniformly drawn position of the whole list, first to last.</summary>
    public static List<T> Shuffle<T>(this List<T> list)
    {
        Shuffle((IList<T>)list);
        return list;
    }

    public static List<T> Shuffle<T>(this List<T> list, GameRandom random)
    {
        Shuffle((IList<T>)list, random);
        return list;
    }

    public static IList<T> Shuffle<T>(this IList<T> list)
    {
        for (int i = 0; i < list.Count; i++) Swap(list, i, Engine.Random.Range(0, list.Count));
        return list;
    }

    public static IList<T> Shuffle<T>(this IList<T> list, GameRandom random)
    {
        for (int i = 0; i < list.Count; i++) Swap(list, i, random.Range(0, list.Count));
        return list;
    }

    public static IList<T> Shuffle<T>(this IList<T> list, Random random)
    {
        for (int i = 0; i < list.Count; i++) Swap(list, i, random.Next(0, list.Count));
        return list;
    }

    /// <summary>Raises the capacity to <paramref name="capacity"/> when it is smaller; never lowers it.</summary>
    public static void Reserve<T>(this List<T> list, int capacity)
    {
        if (list.Capacity < capacity) list.Capacity = capacity;
    }

    /// <summary>Appends every element of <paramref name="items"/> at the end, in order.</summary>
    public static void AddRange<T>(this LinkedList<T> linked, List<T> items)
    {
        foreach (var item in items) linked.AddLast(item);
    }

    /// <summary>Keeps the first occurrence of each distinct element, in order of first occurrence.</summary>
    public static List<T> RemoveDuplicate<T>(this List<T> list)
    {
        var seen = HashSetPool<T>.Get();
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var item = list[read];
            if (seen.Add(item)) list[write++] = item;
        }
        list.RemoveRange(write, list.Count - write);
        HashSetPool<T>.Release(seen);
        return list;
    }

    private static void Swap<T>(IList<T> list, int i, int j) => (list[i], list[j]) = (list[j], list[i]);
}
