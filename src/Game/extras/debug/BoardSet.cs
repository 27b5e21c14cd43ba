namespace DebugTools;

/// <summary>A preset board: the 8 x 8 grid [x, y] (1 a brick, 0 free) and the three pieces to offer.</summary>
public sealed class BoardSetInfo
{
    public int[,] Board = new int[BoardSet.Size, BoardSet.Size];
    public int[] Slots = [];
}

/// <summary>The five preset boards of the developer panel, built on first use.</summary>
public static class BoardSet
{
    public const int Size = 8;
    public const int FirstId = 1;
    public const int LastId = 5;

    // One word per column x from 0 to 7, its marks the rows y from 0 to 7: X a brick, a dot a free cell.
    private static readonly (int Id, string Columns, int[] Slots)[] Rows =
    [
        (1, "........ X.XX.XXX X.XX.XXX X.XX.XXX X.XX.XXX X.XX.XXX X.XX.XXX X.XX.XXX", [101, 102, 104]),
        (2, "........ XXXXXXX. XXXXXXX. XXXXXXX. XXXXXXX. XXXXXXX. XXXXXXX. XXXXXXX.", [111, 113, 101]),
        (3, "...XXXXX ...XXXXX ...XXXXX XXX..... XXX..... XXX..... XXX..... XXX....X", [119, 119, 119]),
        (4, ".XXXXXXX X.X.X.X. .X.X.X.X X.X.X.X. .X.X.X.X X.X.X.X. .X.X.X.X X.X.X.X.", [101, 119, 119]),
        (5, ".XXXXXXX .XXXXXXX .X.X.X.X X.X.X.X. .X.X.X.X X.X.X.X. .X.X.X.X X.X.X.X.", [103, 119, 119]),
    ];

    private static Dictionary<int, BoardSetInfo>? _boardSet;

    /// <summary>The preset of that id; an id outside 1 to 5 is the caller's error and throws.</summary>
    public static BoardSetInfo Get(int boardId) =>
        TryGet(boardId, out var info) ? info : throw new KeyNotFoundException($"there is no preset board {boardId}");

    /// <summary>The preset of that id, when there is one. Each call gets its own copy of the grid and pieces.</summary>
    public static bool TryGet(int boardId, out BoardSetInfo info)
    {
        _boardSet ??= Build();
        if (_boardSet.TryGetValue(boardId, out var found))
        {
            info = new BoardSetInfo { Board = (int[,])found.Board.Clone(), Slots = (int[])found.Slots.Clone() };
            return true;
        }
        info = null!;
        return false;
    }

    private static Dictionary<int, BoardSetInfo> Build()
    {
        var table = new Dictionary<int, BoardSetInfo>(Rows.Length);
        foreach (var (id, columns, slots) in Rows)
        {
            var info = new BoardSetInfo { Slots = slots };
            var words = columns.Split(' ');
            for (int x = 0; x < Size; x++)
                for (int y = 0; y < Size; y++)
                    info.Board[x, y] = words[x][y] == 'X' ? 1 : 0;
            table[id] = info;
        }
        return table;
    }
}
