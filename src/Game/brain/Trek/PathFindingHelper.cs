using Engine;

namespace Game.Trek;

/// <summary>One cell of a walk, linked to the cell walked before it.</summary>
public sealed class Step
{
    public Step? PrevMove;
    public int X;
    public int Y;
    public int Distance;
}

/// <summary>
/// Where the mover walks after a placement: to the nearest reachable key (breadth first over cells holding a brick,
/// neighbours in the order x + 1, x − 1, y + 1, y − 1), then on from there to the next, and finally, when no key is
/// left in reach, to the reachable cell strictly closer (Manhattan) to a remaining key than where it stands. The
/// steps come from one pool reused by every search: a walk stays valid until the next search, main thread only.
/// </summary>
public static class PathFindingHelper
{
    private static readonly List<Step> _arena = new(256);
    private static int _used;
    private static Step[] _queue = new Step[256];
    private static bool[,] _visited = new bool[8, 8];
    private static bool[,] _gotKeys = new bool[8, 8];
    private static readonly List<Step> _routes = new(64);

    /// <summary>The head of the whole walk (its last cell), or null when the mover does not move.</summary>
    public static Step? FindPath(Vector2Int startPos, List<Vector2Int> keys, bool[,] map)
    {
        _used = 0;
        var got = Grid(ref _gotKeys, map);
        Step? path = null;
        var current = startPos;
        FindAllReachableBrick(current, map, _routes);
        while (GetNearestKey(_routes, keys, got, out var step))
        {
            Append(ref path, step!);
            got[step!.X, step.Y] = true;
            current = new Vector2Int(step.X, step.Y);
            FindAllReachableBrick(current, map, _routes);
        }
        Append(ref path, GetNearestUnreachable(current, _routes, keys, got));
        return path;
    }

    /// <summary>A new list of every walkable cell reachable from the start, without the start, breadth first.</summary>
    public static List<Step> FindAllReachableBrick(Vector2Int startPos, bool[,] map)
    {
        _used = 0;
        var list = new List<Step>();
        FindAllReachableBrick(startPos, map, list);
        return list;
    }

    /// <summary>The reachable steps into <paramref name="result"/> (cleared first).</summary>
    public static void FindAllReachableBrick(Vector2Int startPos, bool[,] map, List<Step> result)
    {
        result.Clear();
        int w = map.GetLength(0), h = map.GetLength(1);
        var visited = Grid(ref _visited, map);
        int head = 0, tail = 0;
        Enqueue(ref tail, Take(null, startPos.x, startPos.y, 0));
        bool first = true;
        while (head < tail)
        {
            var step = _queue[head++];
            int x = step.X, y = step.Y;
            bool inside = x >= 0 && y >= 0 && x < w && y < h;
            if (!inside || !map[x, y] || visited[x, y])
            {
                first = false;
                continue;
            }
            visited[x, y] = true;
            if (!first) result.Add(step);
            first = false;
            var prev = step.Distance == 0 ? null : step;
            int d = step.Distance + 1;
            if (x + 1 < w) Enqueue(ref tail, Take(prev, x + 1, y, d));
            if (x - 1 >= 0) Enqueue(ref tail, Take(prev, x - 1, y, d));
            if (y + 1 < h) Enqueue(ref tail, Take(prev, x, y + 1, d));
            if (y - 1 >= 0) Enqueue(ref tail, Take(prev, x, y - 1, d));
        }
    }

    /// <summary>The first reachable step (breadth-first order) standing on a key not yet eaten.</summary>
    public static bool GetNearestKey(List<Step> routes, List<Vector2Int> keys, bool[,] gotKeys, out Step? resultPath)
    {
        foreach (var step in routes)
        {
            foreach (var key in keys)
            {
                if (key.x != step.X || key.y != step.Y || gotKeys[key.x, key.y]) continue;
                resultPath = step;
                return true;
            }
        }
        resultPath = null;
        return false;
    }

    /// <summary>The reachable step closest to a remaining key, when strictly closer than <paramref name="startPos"/> to every one.</summary>
    public static Step? GetNearestUnreachable(Vector2Int startPos, List<Step> routes, List<Vector2Int> keys, bool[,] gotKeys)
    {
        Step? best = null;
        int bestDistance = int.MaxValue;
        foreach (var step in routes)
            foreach (var key in keys)
            {
                if (Got(gotKeys, key)) continue;
                int d = Manhattan(step.X, step.Y, key);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = step;
            }
        if (best == null) return null;
        foreach (var key in keys)
            if (!Got(gotKeys, key) && Manhattan(startPos.x, startPos.y, key) <= bestDistance) return null;
        return best;
    }

    /// <summary>Links the chain ending in <paramref name="newStep"/> in front of <paramref name="path"/>.</summary>
    public static void Append(ref Step? path, Step? newStep)
    {
        if (newStep == null) return;
        var oldest = newStep;
        while (oldest.PrevMove != null) oldest = oldest.PrevMove;
        oldest.PrevMove = path;
        path = newStep;
    }

    private static bool Got(bool[,] gotKeys, Vector2Int key) =>
        key.x >= 0 && key.y >= 0 && key.x < gotKeys.GetLength(0) && key.y < gotKeys.GetLength(1) && gotKeys[key.x, key.y];

    private static int Manhattan(int x, int y, Vector2Int key) => Math.Abs(x - key.x) + Math.Abs(y - key.y);

    private static bool[,] Grid(ref bool[,] grid, bool[,] map)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        if (grid.GetLength(0) != w || grid.GetLength(1) != h) grid = new bool[w, h];
        else Array.Clear(grid);
        return grid;
    }

    private static void Enqueue(ref int tail, Step step)
    {
        if (tail == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        _queue[tail++] = step;
    }

    private static Step Take(Step? prev, int x, int y, int distance)
    {
        Step step;
        if (_used < _arena.Count) step = _arena[_used];
        else
        {
            step = new Step();
            _arena.Add(step);
        }
        _used++;
        step.PrevMove = prev;
        step.X = x;
        step.Y = y;
        step.Distance = distance;
        return step;
    }
}
