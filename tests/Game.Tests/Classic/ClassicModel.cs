using System.Text;
using Config;

namespace Game.Tests.Classic;

/// <summary>
/// The classic rules written again from their description, sharing no code with the game: an 8×8 occupancy,
/// pieces as cell offsets read from the shape table, full columns and rows cleared together, the combo window,
/// the score formula with the empty-board bonus, and game over when no piece on hand fits anywhere. The bot test
/// plays the real game and this model side by side and compares them after every drop.
/// </summary>
internal sealed class ClassicModel
{
    public const int Size = 8;

    private readonly bool[,] _cells = new bool[Size, Size];
    private readonly Dictionary<int, (int X, int Y)[]> _shapes = new();

    /// <summary>The shape id on hand per slot; null for an empty slot.</summary>
    public readonly int?[] Slots = new int?[3];

    public int Score;
    public int Step;
    public int LastClearStep = -1;
    public int Combo;

    /// <summary>The empty-board bonus of the last placement.</summary>
    public int LastBonus;

    public ClassicModel()
    {
        foreach (var row in ConfBlockShape.Data!.Values)
        {
            _shapes[row.ID] = row.Shape.Where(e => e != null).Select(e => (e!.Id, e.Count)).ToArray();
        }
    }

    /// <summary>Takes the board a game starts or resumes on (a preset board is input, not a rule).</summary>
    public void SetBoard(IEnumerable<(int X, int Y)> filled, int score)
    {
        Array.Clear(_cells);
        foreach (var (x, y) in filled) _cells[x, y] = true;
        Score = score;
    }

    /// <summary>A game start or resume breaks the combo chain; the step count goes on.</summary>
    public void BreakChain()
    {
        LastClearStep = -1;
        Combo = 0;
    }

    public void NewGame()
    {
        Step = 0;
        BreakChain();
        Array.Fill(Slots, null);
    }

    public (int X, int Y)[] Cells(int shapeId) => _shapes[shapeId];

    /// <summary>Every cell of the piece lies on the board and is free; the anchor itself must be on the board.</summary>
    public bool Fits(int shapeId, int x, int y)
    {
        if (x < 0 || y < 0) return false;
        foreach (var (dx, dy) in _shapes[shapeId])
        {
            int cx = x + dx, cy = y + dy;
            if (cx < 0 || cy < 0 || cx >= Size || cy >= Size || _cells[cx, cy]) return false;
        }
        return _shapes[shapeId].Length > 0;
    }

    public IEnumerable<(int X, int Y)> FitPositions(int shapeId)
    {
        for (var x = 0; x < Size; x++)
        {
            for (var y = 0; y < Size; y++)
            {
                if (Fits(shapeId, x, y)) yield return (x, y);
            }
        }
    }

    public bool AnyPieceFits() => Slots.Any(s => s is { } id && FitPositions(id).Any());

    public bool HasPieces => Slots.Any(s => s != null);

    public bool IsEmpty
    {
        get
        {
            foreach (var cell in _cells)
            {
                if (cell) return false;
            }
            return true;
        }
    }

    /// <summary>What a placement at (x, y) would do (the piece must fit): the lines it clears, whether it leaves
    /// the board empty, and the cells left filled. Nothing changes.</summary>
    public (int Lines, bool Empties, int Left) Preview(int shapeId, int x, int y)
    {
        var saved = (bool[,])_cells.Clone();
        var cells = _shapes[shapeId];
        foreach (var (dx, dy) in cells) _cells[x + dx, y + dy] = true;
        var lines = ClearFullLines();
        var left = 0;
        foreach (var cell in _cells) left += cell ? 1 : 0;
        Array.Copy(saved, _cells, saved.Length);
        return (lines, left == 0, left);
    }

    private int ClearFullLines()
    {
        var full = FullLines();
        foreach (var (alongY, index) in full)
        {
            for (var i = 0; i < Size; i++)
            {
                if (alongY) _cells[i, index] = false;
                else _cells[index, i] = false;
            }
        }
        return full.Count;
    }

    private List<(bool AlongY, int Index)> FullLines()
    {
        var lines = new List<(bool, int)>();
        for (var x = 0; x < Size; x++)
        {
            var full = true;
            for (var y = 0; y < Size && full; y++) full = _cells[x, y];
            if (full) lines.Add((false, x));
        }
        for (var y = 0; y < Size; y++)
        {
            var full = true;
            for (var x = 0; x < Size && full; x++) full = _cells[x, y];
            if (full) lines.Add((true, y));
        }
        return lines;
    }

    /// <summary>
    /// A drop of the slot's piece with its anchor over (x, y): false, and nothing changes, when the slot is empty or
    /// the piece does not fit; otherwise the piece is placed, full lines clear, and combo and score move on.
    /// </summary>
    public bool Drop(int slot, int x, int y, out int lines)
    {
        lines = 0;
        if (Slots[slot] is not { } id || !Fits(id, x, y)) return false;
        var cells = _shapes[id];
        foreach (var (dx, dy) in cells) _cells[x + dx, y + dy] = true;
        lines = ClearFullLines();
        Slots[slot] = null;

        // The combo window: a clear within three placements of the last clearing one extends the chain; three
        // placements without a clear lose it.
        if (lines > 0)
        {
            Combo = LastClearStep < 0 || Step - LastClearStep > 3 ? 0 : Combo + 1;
            LastClearStep = Step;
        }
        else if (Step - LastClearStep > 2)
        {
            Combo = 0;
        }
        Step++;

        long add = cells.Length + (long)lines * (Combo + 1) * Math.Max(1, lines - 1) * 10;
        LastBonus = IsEmpty && Score + add >= 400 ? 300 : 0;
        Score = (int)Math.Min(int.MaxValue, Score + add + LastBonus);
        return true;
    }

    public string Picture()
    {
        var sb = new StringBuilder();
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++) sb.Append(_cells[x, y] ? '#' : '.');
            sb.Append('/');
        }
        return sb.ToString();
    }

    public static string Picture(IEnumerable<(int X, int Y)> filled)
    {
        var cells = new bool[Size, Size];
        foreach (var (x, y) in filled) cells[x, y] = true;
        var sb = new StringBuilder();
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++) sb.Append(cells[x, y] ? '#' : '.');
            sb.Append('/');
        }
        return sb.ToString();
    }
}
