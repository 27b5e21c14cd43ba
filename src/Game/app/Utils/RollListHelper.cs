namespace Utils;

/// <summary>Weighted picks over dictionaries, weight arrays and collections, and a weight-biased ordering.</summary>
public static class RollListHelper
{
    /// <summary>Weighted pick of a key (weight = value, insertion order); 0 when nothing is picked.</summary>
    public static int RollData(IDictionary<int, int> dict, GameRandom random)
    {
        var list = ListPool<RollData<int>>.Get();
        var seen = HashSetPool<int>.Get();
        foreach (var pair in dict)
        {
            if (!seen.Add(pair.Key)) continue;
            var data = ObjectPool<RollData<int>>.Get();
            data.Id = pair.Key;
            data.Weight = pair.Value;
            list.Add(data);
        }
        try
        {
            return Vector2IntRoll.RollData(list, random, out int id) ? id : 0;
        }
        finally
        {
            GiveBack(list, seen);
        }
    }

    /// <summary>
    /// Weighted pick of an item; an item that occurs twice weighs once (its first occurrence), although the weight
    /// function is called for every element. The default value when nothing is picked.
    /// </summary>
    public static T RollData<T>(IEnumerable<T> items, GameRandom random, Func<T, int> getWeight)
    {
        var list = ListPool<RollData<T>>.Get();
        var seen = HashSetPool<T>.Get();
        try
        {
            if (items is List<T> l)
            {
                foreach (var item in l) Collect(list, seen, item, getWeight(item));
            }
            else
            {
                foreach (var item in items) Collect(list, seen, item, getWeight(item));
            }
            return Vector2IntRoll.RollData(list, random, out T result) ? result : default!;
        }
        finally
        {
            GiveBack(list, seen);
        }
    }

    /// <summary>
    /// Weighted pick of an index; -1 when nothing is picked (empty or all-zero weights). The draw is made in every
    /// case, an empty array included (a draw over a total of 0), so the random sequence after it does not depend on
    /// whether there was anything to pick.
    /// </summary>
    public static int RollIndex(int[] weights, GameRandom random)
    {
        int total = 0;
        for (int i = 0; i < weights.Length; i++) total += weights[i];
        int r = random.Range(0, total);
        for (int i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r < 0) return i;
        }
        return -1;
    }

    /// <summary>Fills <paramref name="output"/> with every id, in a random order biased by weight.</summary>
    public static void RollOrderList<T>(IEnumerable<T> items, GameRandom random, Func<T, int> getId, Func<T, int> getWeight, List<int>? output)
    {
        if (output is null) return;
        output.Clear();
        var list = ListPool<RollOrderItem>.Get();
        foreach (var item in items)
        {
            var entry = ObjectPool<RollOrderItem>.Get();
            entry.Id = getId(item);
            entry.ConfWeight = getWeight(item);
            list.Add(entry);
            entry.RollWeight = random.Range(0, entry.ConfWeight);
        }
        list.Sort(CompareOrder);
        foreach (var entry in list)
        {
            output.Add(entry.Id);
            ObjectPool<RollOrderItem>.Release(entry);
        }
        ListPool<RollOrderItem>.Release(list);
    }

    private static readonly Comparison<RollOrderItem> CompareOrder = (a, b) =>
    {
        int c = b.RollWeight.CompareTo(a.RollWeight);
        return c != 0 ? c : b.ConfWeight.CompareTo(a.ConfWeight);
    };

    private static void Collect<T>(List<RollData<T>> list, HashSet<T> seen, T item, int weight)
    {
        if (!seen.Add(item)) return;
        var data = ObjectPool<RollData<T>>.Get();
        data.Id = item;
        data.Weight = weight;
        list.Add(data);
    }

    private static void GiveBack<T>(List<RollData<T>> list, HashSet<T> seen)
    {
        foreach (var data in list) ObjectPool<RollData<T>>.Release(data);
        ListPool<RollData<T>>.Release(list);
        HashSetPool<T>.Release(seen);
    }
}
