using Engine;
using Utils;

namespace Game.Trek;

/// <summary>
/// Lays out a new level: the mover's start cell, the last key at exactly the level's Manhattan distance from it,
/// and the other keys, none of which touches another, the start or the end orthogonally.
/// </summary>
public static class MapGenerator
{
    public sealed class GenMapResult
    {
        public int KeyCount;
        public int StartX;
        public int StartY;
        /// <summary>The keys; the last one is the end key.</summary>
        public readonly List<Vector2Int> KeyPositions = new(8);
    }

    /// <summary>A layout from a source seeded with the clock's millisecond.</summary>
    public static GenMapResult GenMapInfo(int distance, int keyCount, int mapWidth, int mapHeight) =>
        GenMapInfo(distance, keyCount, mapWidth, mapHeight, Clock.Now.Millisecond);

    /// <summary>The layout of one seed; the same seed, distance and key count give the same layout.</summary>
    public static GenMapResult GenMapInfo(int distance, int keyCount, int mapWidth, int mapHeight, int seed)
    {
        var random = new GameRandom(seed);
        var start = GenStartPosition(distance, random, mapWidth, mapHeight);
        var end = GenEndPosition(start, distance, random, mapWidth, mapHeight);
        var result = new GenMapResult { KeyCount = keyCount, StartX = start.x, StartY = start.y };
        result.KeyPositions.AddRange(GenKeyPositions(keyCount - 1, random, start, end, mapWidth, mapHeight));
        result.KeyPositions.Add(end);
        return result;
    }

    public static Vector2Int GenStartPosition(int distance, GameRandom random, int mapWidth, int mapHeight)
    {
        var pool = new List<Vector2Int>(mapWidth * mapHeight);
        for (int x = 0; x < mapWidth; x++)
        for (int y = 0; y < mapHeight; y++)
            if (GetLongestDistance(x, y, mapWidth, mapHeight) >= distance) pool.Add(new Vector2Int(x, y));
        return Pick(pool, random);
    }

    public static Vector2Int GenEndPosition(Vector2Int start, int distance, GameRandom random, int mapWidth, int mapHeight)
    {
        var pool = new List<Vector2Int>(mapWidth * mapHeight);
        for (int x = 0; x < mapWidth; x++)
        for (int y = 0; y < mapHeight; y++)
            if (Math.Abs(x - start.x) + Math.Abs(y - start.y) == distance) pool.Add(new Vector2Int(x, y));
        return Pick(pool, random);
    }

    /// <summary>A greedy non-adjacent set of cells away from both ends, shuffled; its first <paramref name="count"/>.</summary>
    public static List<Vector2Int> GenKeyPositions(int count, GameRandom random, Vector2Int start, Vector2Int end, int mapWidth, int mapHeight)
    {
        var accepted = new List<Vector2Int>(mapWidth * mapHeight);
        for (int x = 0; x < mapWidth; x++)
        for (int y = 0; y < mapHeight; y++)
        {
            var cell = new Vector2Int(x, y);
            if (Manhattan(cell, start) <= 1 || Manhattan(cell, end) <= 1) continue;
            bool apart = true;
            foreach (var other in accepted)
            {
                if (Manhattan(cell, other) > 1) continue;
                apart = false;
                break;
            }
            if (apart) accepted.Add(cell);
        }
        Shuffle(random, accepted);
        if (count < 0) count = 0;
        if (count < accepted.Count) accepted.RemoveRange(count, accepted.Count - count);
        return accepted;
    }

    /// <summary>The Manhattan distance from the cell to its farthest corner.</summary>
    public static int GetLongestDistance(int x, int y, int mapWidth, int mapHeight) =>
        Math.Max(x, mapWidth - 1 - x) + Math.Max(y, mapHeight - 1 - y);

    /// <summary>Fisher-Yates from the last item down.</summary>
    public static void Shuffle<T>(GameRandom random, IList<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private static int Manhattan(Vector2Int a, Vector2Int b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    private static Vector2Int Pick(List<Vector2Int> pool, GameRandom random) =>
        pool.Count == 0 ? default : pool[random.Range(0, pool.Count)];
}
