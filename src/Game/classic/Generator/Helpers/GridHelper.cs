using Config;

namespace Game.Basic.BlockGenerator;

/// <summary>Grid measures on flag boards (true = occupied), for boards of any size.</summary>
public static class GridHelper
{
    [ThreadStatic] private static int[]? _heights;
    [ThreadStatic] private static int[]? _stack;
    [ThreadStatic] private static int _stackIndex;

    /// <summary>Copies board into after, then sets the shape's cells at (x, y); false when one is outside or occupied.</summary>
    public static bool TryFill(bool[,] board, ConfBlockShape shape, int x, int y, bool[,] after)
    {
        int rows = board.GetLength(0), cols = board.GetLength(1);
        Array.Copy(board, after, board.Length);
        foreach (var cell in shape.Shape)
        {
            if (cell == null) continue;
            int r = x + cell.Id, c = y + cell.Count;
            if (r < 0 || r >= rows || c < 0 || c >= cols || board[r, c]) return false;
            after[r, c] = true;
        }
        return true;
    }

    /// <summary>Boundary segments between filled and empty neighbours; the outer border is not counted.</summary>
    public static int GetLineCount(bool[,] board)
    {
        int rows = board.GetLength(0), cols = board.GetLength(1);
        int count = 0;
        for (int c = 0; c + 1 < cols; c++)
        {
            int previous = 0;
            for (int r = 0; r < rows; r++)
            {
                int v = (board[r, c] ? 1 : 0) - (board[r, c + 1] ? 1 : 0);
                if (v != 0 && v != previous) count++;
                previous = v;
            }
        }
        for (int r = 0; r + 1 < rows; r++)
        {
            int previous = 0;
            for (int c = 0; c < cols; c++)
            {
                int v = (board[r, c] ? 1 : 0) - (board[r + 1, c] ? 1 : 0);
                if (v != 0 && v != previous) count++;
                previous = v;
            }
        }
        return count;
    }

    /// <summary>
    /// The largest filled rectangle (row histograms with a stack). <paramref name="hasFullRect"/> marks one of at
    /// least 24 cells that spans 8 columns or 8 rows.
    /// </summary>
    public static int FindLargestRectangle(bool[,] board, out bool hasFullRect)
    {
        int rows = board.GetLength(0), cols = board.GetLength(1);
        hasFullRect = false;
        if (_heights == null || _heights.Length != cols)
        {
            _heights = new int[cols];
            _stack = new int[cols + 1];
        }
        var heights = _heights;
        var stack = _stack!;
        Array.Clear(heights);
        int best = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++) heights[c] = board[r, c] ? heights[c] + 1 : 0;
            _stackIndex = 0;
            for (int c = 0; c <= cols; c++)
            {
                int current = c == cols ? 0 : heights[c];
                while (_stackIndex > 0 && heights[stack[_stackIndex - 1]] > current)
                {
                    int h = heights[stack[--_stackIndex]];
                    int w = _stackIndex == 0 ? c : c - stack[_stackIndex - 1] - 1;
                    int area = h * w;
                    if (area > best) best = area;
                    if ((w == 8 || h == 8) && area >= 24) hasFullRect = true;
                }
                stack[_stackIndex++] = c;
            }
        }
        return best;
    }

    /// <summary>Appends the full rows and columns in index order; returns the two lists' total length.</summary>
    public static int CountFullRowsAndCols(bool[,] board, List<int> rows, List<int> cols)
    {
        int rowCount = board.GetLength(0), colCount = board.GetLength(1);
        for (int r = 0; r < rowCount; r++)
        {
            bool full = true;
            for (int c = 0; c < colCount && full; c++) full = board[r, c];
            if (full) rows.Add(r);
        }
        for (int c = 0; c < colCount; c++)
        {
            bool full = true;
            for (int r = 0; r < rowCount && full; r++) full = board[r, c];
            if (full) cols.Add(c);
        }
        return rows.Count + cols.Count;
    }

    /// <summary>The cells of the shape at (x, y) that a clear of the given lines would leave on the board.</summary>
    public static int GetFillReminds(List<int> rows, List<int> cols, ConfBlockShape shape, int x, int y)
    {
        int count = 0;
        foreach (var cell in shape.Shape)
        {
            if (cell == null) continue;
            if (!rows.Contains(x + cell.Id) && !cols.Contains(y + cell.Count)) count++;
        }
        return count;
    }

    public static float GetFillRate(bool[,] board)
    {
        int occupied = 0;
        foreach (bool cell in board)
        {
            if (cell) occupied++;
        }
        return board.Length == 0 ? 0f : occupied / (float)board.Length;
    }

    public static bool FullRectChecker(int w, int h) => (w == 8 || h == 8) && w * h > 23;

    public static bool InRange(int value, int min, int max) => min <= value && value <= max;
}
