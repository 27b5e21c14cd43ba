using Engine;
using Engine.UI;
using Utils;

namespace Game.CombineMode;

/// <summary>One live cell of the automaton: its generation and its column from the apex.</summary>
public sealed class CellView : MonoBehaviour
{
    public RectTransform SelfTrans = null!;
    public Image? Image;
    public int Level;
    public int Pos;

    public void Init(int level, int pos)
    {
        Level = level;
        Pos = pos;
    }

    /// <summary>Puts the cell at (x, y) from the apex with the given size.</summary>
    public void SetPos(float x, float y, float length, float width)
    {
        SelfTrans.anchoredPosition = new Vector2(x, y);
        SelfTrans.sizeDelta = new Vector2(width, length);
    }

    public void Reset()
    {
    }
}

/// <summary>
/// Rule 90 grown from one live cell, one generation per row with the apex at the top, so the rows draw a Sierpinski
/// triangle. Cells are pooled scene objects made ten at a time and never destroyed; every cell is rescaled so the
/// widest row fits the drawing area's width.
/// </summary>
public sealed class CellularAutomationView : MonoBehaviour
{
    public const int PoolIncNum = 10;
    public const int MinCellSize = 9;

    public GameObject Cell = null!;
    public RectTransform ContentTrans = null!;
    public Transform CellParent = null!;

    private readonly Stack<CellView> _cellPool = new();
    private readonly List<List<CellView>> _cells = new();
    private int _curLevel;
    private int _curHalfAxisLength;
    private float _selfHeight;
    private float _selfWidth;

    public int CurLevel => _curLevel;
    public int CurHalfAxisLength => _curHalfAxisLength;
    public IReadOnlyList<List<CellView>> Cells => _cells;
    public int PooledCount => _cellPool.Count;
    /// <summary>Cell objects made so far, live and pooled.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Starts from the seed row and grows to <paramref name="baseLevel"/> generations (below 2: the seed alone).</summary>
    public void Init(int baseLevel)
    {
        var r = ContentTrans.rect;
        _selfHeight = r.height;
        _selfWidth = r.width;
        GenBasic();
        for (int i = 1; i < baseLevel; i++) InnerUpgrade();
        AdjustPos();
    }

    /// <summary>Adds generations and lays out once; a view emptied by <see cref="Clear"/> is seeded again first.</summary>
    public void Upgrade(int deltaLevel)
    {
        if (_cells.Count == 0)
        {
            if (_selfWidth <= 0) _selfWidth = ContentTrans.rect.width;
            GenBasic();
        }
        for (int i = 0; i < deltaLevel; i++) InnerUpgrade();
        AdjustPos();
    }

    public void Clear()
    {
        foreach (var row in _cells)
        {
            foreach (var cell in row) ReleaseCell(cell);
            ReleaseList(row);
        }
        _cells.Clear();
    }

    private void GenBasic()
    {
        _curLevel = 1;
        _curHalfAxisLength = 0;
        var row = GetList();
        var cell = GetCell();
        cell.Init(1, 0);
        Place(cell, 0);
        row.Add(cell);
        _cells.Add(row);
    }

    private void InnerUpgrade()
    {
        var previous = _cells[_curLevel - 1];
        int h = _curHalfAxisLength;
        _curLevel += 1;
        _curHalfAxisLength = h + 1;
        var row = GetList();
        // The previous row's cells are in ascending order: a two-pointer walk finds p - 1 and p + 1.
        for (int p = -(h + 1); p <= h + 1; p++)
        {
            if (Has(previous, p - 1) == Has(previous, p + 1)) continue;
            var cell = GetCell();
            cell.Init(_curLevel, p);
            Place(cell, _curLevel - 1);
            row.Add(cell);
        }
        _cells.Add(row);
    }

    private static bool Has(List<CellView> row, int pos)
    {
        int lo = 0, hi = row.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int v = row[mid].Pos;
            if (v == pos) return true;
            if (v < pos) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    /// <summary>The cells' own size in the cell parent's units: a cell is laid out once, then the parent's scale sizes them all.</summary>
    public const float CellUnit = 100f;

    /// <summary>The cell size: the view's width over the newest row's width (at least 9 cells).</summary>
    public float CellSize => _selfWidth / Math.Max(2 * _curHalfAxisLength + 1, MinCellSize);

    /// <summary>
    /// Every cell at (size x column, -size x row) with the cell size, the apex at the cell parent: cells sit at their
    /// column and row in cell units, and the parent's scale turns the unit into the cell size, so a new generation
    /// moves no earlier cell.
    /// </summary>
    private void AdjustPos()
    {
        float scale = CellSize / CellUnit;
        CellParent.localScale = new Vector3(scale, scale, 1f);
    }

    private static void Place(CellView cell, int row) => cell.SetPos(CellUnit * cell.Pos, -CellUnit * row, CellUnit, CellUnit);

    private CellView GetCell()
    {
        if (_cellPool.Count == 0)
        {
            for (int i = 0; i < PoolIncNum; i++)
            {
                var go = Instantiate(Cell, CellParent);
                go.SetActive(false);
                go.transform.localScale = Vector3.one;
                _cellPool.Push(go.GetComponent<CellView>()!);
                CreatedCount++;
            }
        }
        var cell = _cellPool.Pop();
        cell.gameObject.SetActive(true);
        // Cells never overlap, so their drawing order does not matter: no reordering among thousands of siblings.
        return cell;
    }

    private void ReleaseCell(CellView cell)
    {
        cell.gameObject.SetActive(false);
        _cellPool.Push(cell);
    }

    private static List<CellView> GetList() => ListPool<CellView>.Get();

    private static void ReleaseList(List<CellView> list) => ListPool<CellView>.Release(list);
}
