namespace Addons.PlayerReplaySystem.Runtime.Utils;

/// <summary>Reading separated lists of values out of the exported event texts.</summary>
public static class EncodeUtils
{
    /// <summary>Reads one value from its text; false when the text is not one.</summary>
    public delegate bool Deserializer<T>(string text, out T value);

    /// <summary>
    /// The values of <paramref name="array"/> split at <paramref name="separator"/> (empty parts kept), read in order
    /// until the first that fails; true when every part was read.
    /// </summary>
    public static bool TryDecodeArray<T>(string array, out List<T> result, Deserializer<T> deserializer, string separator)
    {
        var parts = array.Split(separator);
        result = new List<T>(parts.Length);
        foreach (var part in parts)
        {
            if (!deserializer(part, out var value)) return false;
            result.Add(value);
        }
        return true;
    }

    /// <summary>
    /// One entry per part of <paramref name="array"/>; parts are read in order until the first that fails, whose entry
    /// and all later ones keep their default. False after a failure.
    /// </summary>
    public static bool TryDecodeList<T>(string array, out T[] result, Deserializer<T> deserializer, string separator)
    {
        var parts = array.Split(separator);
        result = new T[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!deserializer(parts[i], out var value)) return false;
            result[i] = value;
        }
        return true;
    }
}

/// <summary>Board cells as an index: cell = x + size * y.</summary>
public static class PosUtils
{
    public static int PosToIndex(int x, int y, int size) => x + y * size;

    public static (int, int) IndexToPos(int pos, int size) => (pos % size, pos / size);
}
