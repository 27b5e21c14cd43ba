/*
 * Turns a level's filled cells into a grid of border pieces, split into quarters so that one empty
 * cell can border several filled ones. CalculateBoardEdge fills the margin row above, scans the
 * rows downwards for runs of filled cells, then fills the margin row below. During the scan
 * JudgeBoardEdge sets edges and nooks from direct neighbours, while the four corner methods handle
 * purely diagonal contact. Entries of filled cells, and of empty cells touching nothing, stay
 * null, so readers must check for that.
 */
namespace Game.Jigsaw;

public enum EJigsawBoardEdge
{
    None = 0,
    VerticalEdge = 1,
    HorizontalEdge = 2,
    Nook = 3,
    Corner = 4,
}

/// <summary>What each quarter of one outline cell shows.</summary>
public sealed class JigsawBoardEdge
{
    public EJigsawBoardEdge LeftTop;
    public EJigsawBoardEdge LeftBottom;
    public EJigsawBoardEdge RightTop;
    public EJigsawBoardEdge RightBottom;
}

/// <summary>
/// The grass outline of a silhouette: for every empty cell touching it, a margin of one cell around the level's
/// array included, which quarter shows a straight edge, an inner corner (nook) or an outer corner. The grid's first
/// index is the row, its second the column; the entry [y + 1, x + 1] belongs to cell (x, y).
/// </summary>
public static class JigsawOutline
{
    /// <summary>The outline of a level's board (<c>Board[x][y]</c>, square).</summary>
    public static JigsawBoardEdge?[,] CalculateBoardEdge(int[][] configBoard)
    {
        // Each inner array needs at least n entries, or Transpose throws; an empty board gives a 2
        // by 2 grid of nulls.
        int n = configBoard.Length;
        var s = Transpose(configBoard);
        var grid = new JigsawBoardEdge?[n + 2, n + 2];
        bool At(int x, int y) => x >= 0 && y >= 0 && x < n && y < n && s[y, x];
        // Returns a reference into the grid, so an assignment or ??= stores the entry in place; x
        // and y may run from -1 to n.
        ref JigsawBoardEdge? E(int x, int y) => ref grid[y + 1, x + 1];
        for (int x = 0; x < n; x++)
        {
            if (!At(x, 0)) continue;
            var e = E(x, -1) = new JigsawBoardEdge();
            e.LeftBottom = e.RightBottom = EJigsawBoardEdge.HorizontalEdge;
        }
        // Every row is scanned, also below an empty row between two parts, so each part gets its frame.
        for (int y = 0; y < n; y++)
        {
            bool left = false;
            // Goes one step past the last column, so a run reaching the right border is still
            // closed, with its corners in margin column n.
            for (int x = 0; x <= n; x++)
            {
                if (x < n && At(x, y))
                {
                    if (x == 0)
                    {
                        var e = E(-1, y) = new JigsawBoardEdge();
                        e.RightTop = e.RightBottom = EJigsawBoardEdge.VerticalEdge;
                    }
                    else if (x == n - 1)
                    {
                        var e = E(n, y) = new JigsawBoardEdge();
                        e.LeftTop = e.LeftBottom = EJigsawBoardEdge.VerticalEdge;
                    }
                    if (!left)
                    {
                        // A run starts at x. The cell up and to the left gets a corner only if it
                        // and the cell above x are empty; a filled cell above x would give it a
                        // straight edge there instead. A lone filled cell (2, 2) sets RightBottom
                        // of (1, 1) to Corner.
                        if (!At(x, y - 1) && !At(x - 1, y - 1)) JudgeTopCornerOnEnterEdge(ref E(x - 1, y - 1));
                        if (!At(x, y + 1) && !At(x - 1, y + 1)) JudgeBottomCornerOnEnterEdge(ref E(x - 1, y + 1));
                    }
                    left = true;
                    continue;
                }
                bool right = At(x + 1, y), top = At(x, y - 1), bottom = At(x, y + 1);
                if (x == n) right = top = bottom = false;
                if (left || right || top || bottom) JudgeBoardEdge(left, right, top, bottom, ref E(x, y));
                if (left)
                {
                    if (!At(x, y - 1) && !At(x - 1, y - 1)) JudgeTopCornerOnExitEdge(ref E(x, y - 1));
                    if (!At(x, y + 1) && !At(x - 1, y + 1)) JudgeBottomCornerOnExitEdge(ref E(x, y + 1));
                }
                left = false;
            }
        }
        // The scan stops at row n - 1, so the straight edges below it are set here. The new
        // entries drop no corners, since corners in row n lie under empty cells.
        for (int x = 0; x < n; x++)
        {
            if (!At(x, n - 1)) continue;
            var e = E(x, n) = new JigsawBoardEdge();
            e.LeftTop = e.RightTop = EJigsawBoardEdge.HorizontalEdge;
        }
        return grid;
    }

    private static bool[,] Transpose(int[][] board)
    {
        // Only the value 1 counts as filled.
        int n = board.Length;
        var s = new bool[n, n];
        for (int x = 0; x < n; x++)
        for (int y = 0; y < n; y++)
            s[y, x] = board[x][y] == 1;
        return s;
    }

    public static void JudgeBoardEdge(bool leftHaveBlock, bool rightHaveBlock, bool topHaveBlock, bool bottomHaveBlock, ref JigsawBoardEdge? boardEdge)
    {
        boardEdge ??= new JigsawBoardEdge();
        boardEdge.LeftTop = Quarter(leftHaveBlock, topHaveBlock, boardEdge.LeftTop);
        boardEdge.LeftBottom = Quarter(leftHaveBlock, bottomHaveBlock, boardEdge.LeftBottom);
        boardEdge.RightTop = Quarter(rightHaveBlock, topHaveBlock, boardEdge.RightTop);
        boardEdge.RightBottom = Quarter(rightHaveBlock, bottomHaveBlock, boardEdge.RightBottom);
    }

    /// <summary>
    /// With just left and top filled, LeftTop becomes Nook, LeftBottom VerticalEdge, RightTop
    /// HorizontalEdge, and RightBottom keeps its value. Keeping it matters because the scan of the
    /// row above may already have stored a corner in a top quarter.
    /// </summary>
    private static EJigsawBoardEdge Quarter(bool side, bool vertical, EJigsawBoardEdge was) =>
        side && vertical ? EJigsawBoardEdge.Nook : side ? EJigsawBoardEdge.VerticalEdge : vertical ? EJigsawBoardEdge.HorizontalEdge : was;

    public static void JudgeTopCornerOnEnterEdge(ref JigsawBoardEdge? boardEdge) => (boardEdge ??= new JigsawBoardEdge()).RightBottom = EJigsawBoardEdge.Corner;

    public static void JudgeBottomCornerOnEnterEdge(ref JigsawBoardEdge? boardEdge) => (boardEdge ??= new JigsawBoardEdge()).RightTop = EJigsawBoardEdge.Corner;

    public static void JudgeTopCornerOnExitEdge(ref JigsawBoardEdge? boardEdge) => (boardEdge ??= new JigsawBoardEdge()).LeftBottom = EJigsawBoardEdge.Corner;

    public static void JudgeBottomCornerOnExitEdge(ref JigsawBoardEdge? boardEdge) => (boardEdge ??= new JigsawBoardEdge()).LeftTop = EJigsawBoardEdge.Corner;
}
