/*
 * Draws the contour around the board columns and rows it is given, in one colour. After
 * ClearLineOutlineEffect.Init has copied the board's cell size and counts, each Show returns the
 * old segments to the pool, cleans the index lists and draws columns, then rows. Each line builds
 * rectangles in one shared RectInfo, hides the sides that lie inside the union, and spawns an
 * OutlineEffectItem for each side left. Lines never compare drawn segments: the contour closes
 * because columns leave out the cells of listed rows, and rows those of listed columns.
 */
using Engine;
using Engine.UI;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Game.Pool;

namespace Presentation;

/// <summary>The side of the outline a segment faces.</summary>
public enum EDirection
{
    Top = 0,
    Left = 1,
    Down = 2,
    Right = 3,
}

/// <summary>One straight outline segment in the board's local units.</summary>
public sealed class LineInfo
{
    public bool Show;
    public Vector2 Start;
    public Vector2 End;
    public EDirection OutDirection;
    public EBlockColor Color;
}

/// <summary>The four sides of a rectangle, in the order Top, Right, Down, Left.</summary>
public sealed class RectInfo
{
    /// <summary>
    /// This clockwise order differs from the numeric values of EDirection (Left is 1 there, Right
    /// is 1 here), so a side must be picked by property and not by casting a direction to an index.
    /// </summary>
    public readonly LineInfo[] Lines = { new(), new(), new(), new() };

    public LineInfo Top => Lines[0];
    public LineInfo Right => Lines[1];
    public LineInfo Down => Lines[2];
    public LineInfo Left => Lines[3];

    /// <summary>Fills the four sides between the top-left and bottom-right corners, all shown, in one colour.</summary>
    public void Create(Vector2 lt, Vector2 rb, EBlockColor color)
    {
        Set(Top, new Vector2(lt.x, lt.y), new Vector2(rb.x, lt.y), EDirection.Top, color);
        Set(Right, new Vector2(rb.x, lt.y), new Vector2(rb.x, rb.y), EDirection.Right, color);
        Set(Down, new Vector2(rb.x, rb.y), new Vector2(lt.x, rb.y), EDirection.Down, color);
        Set(Left, new Vector2(lt.x, rb.y), new Vector2(lt.x, lt.y), EDirection.Left, color);
    }

    private static void Set(LineInfo line, Vector2 start, Vector2 end, EDirection direction, EBlockColor color)
    {
        // Create shows all four sides again, which undoes the hiding done for the previous
        // rectangle; callers must therefore hide sides after Create.
        line.Show = true;
        line.Start = start;
        line.End = end;
        line.OutDirection = direction;
        line.Color = color;
    }
}

/// <summary>One outline segment: a glowing line image with a stream of bubbles along it.</summary>
public sealed class OutlineEffectItem : MonoBehaviour
{
    /// <summary>Rotations about z, in degrees, of a segment facing each side.</summary>
    public static readonly float RotationTop = 0f;
    public static readonly float RotationLeft = 90f;
    public static readonly float RotationDown = 180f;
    public static readonly float RotationRight = 270f;

    public ParticleSystem? bubbleParticle;
    public Image line = null!;
    public Color bubbleBlue = Color.white, bubbleGreen = Color.white, bubbleYellow = Color.white, bubbleRed = Color.white,
        bubblePurple = Color.white, bubbleOrange = Color.white, bubbleSkyBlue = Color.white;
    /// <summary>Tint the line in the block colour (for templates whose sprites are uncoloured).</summary>
    public bool tintLine;
    public Sprite? spriteBlue, spriteGreen, spriteYellow, spriteRed, spritePurple, spriteOrange, spriteSkyBlue;

    /// <summary>The segment's length, kept for inspection.</summary>
    public float Length { get; private set; }
    public EDirection Direction { get; private set; }

    /// <summary>
    /// Sets up a segment that may come from the pool with an earlier use's values, so length,
    /// place, size, rotation and sprite are written again on each call.
    /// </summary>
    public void Init(LineInfo info)
    {
        // Segments run along one axis, so one of the two terms is zero and the sum is the plain
        // length, whichever way Start and End run.
        float length = Mathf.Abs(info.End.x - info.Start.x) + Mathf.Abs(info.End.y - info.Start.y);
        Length = length;
        Direction = info.OutDirection;
        if (bubbleParticle != null)
        {
            // Emission and emitter width grow with the length, so bubbles are about equally dense
            // on short and long segments: a length of 200 gives a rate of 6.29 and a radius of
            // 2.46.
            bubbleParticle.emission.rateOverTimeMultiplier = length * 0.03145f;
            bubbleParticle.shape.radius = length * 0.0123f;
        }
        var mid = (info.Start + info.End) * 0.5f;
        transform.localPosition = new Vector3(mid.x, mid.y, 0);
        var size = line.rectTransform.sizeDelta;
        // The length always goes into the width, for vertical sides too, because the rotation
        // below turns the image. The extra 30 units reach 15 past each end, so segments overlap at
        // corners.
        line.rectTransform.sizeDelta = new Vector2(length + 30f, size.y);
        float? rotation = info.OutDirection switch
        {
            EDirection.Top => RotationTop,
            EDirection.Left => RotationLeft,
            EDirection.Down => RotationDown,
            EDirection.Right => RotationRight,
            _ => null,
        };
        if (rotation is { } r)
        {
            line.rectTransform.localEulerAngles = new Vector3(0, 0, r);
            if (bubbleParticle != null) bubbleParticle.transform.localEulerAngles = new Vector3(0, 0, r);
        }
        var (bubble, sprite) = info.Color switch
        {
            EBlockColor.Green => (bubbleGreen, spriteGreen),
            EBlockColor.Yellow => (bubbleYellow, spriteYellow),
            EBlockColor.Red => (bubbleRed, spriteRed),
            EBlockColor.Purple => (bubblePurple, spritePurple),
            EBlockColor.Orange => (bubbleOrange, spriteOrange),
            EBlockColor.SkyBlue => (bubbleSkyBlue, spriteSkyBlue),
            _ => (bubbleBlue, spriteBlue),
        };
        if (bubbleParticle != null) bubbleParticle.main.startColor = new MinMaxGradient(bubble, bubble);
        line.sprite = sprite;
        if (tintLine) line.color = BlockColors.Of(info.Color);
    }
}

/// <summary>
/// The glowing contour around the columns and rows a dragged piece would clear: one outline around the union of the
/// lines, built from straight segments taken from the shared object pool. Indices off the board are ignored.
/// </summary>
public sealed class ClearLineOutlineEffect : MonoBehaviour
{
    internal GameObject? _template;
    private Transform? _parent;
    private BoardChess? _chess;
    private float _halfSize;
    private Vector2 _ltOffset;
    private Vector2 _rbOffset;
    private readonly List<int> _dots = new(8);
    /// <summary>
    /// One scratch rectangle serves all lines; its content is valid only from a Rect call to the
    /// DrawRect that follows.
    /// </summary>
    private readonly RectInfo _rect = new();
    /// <summary>
    /// Holds each spawned object until Clear hands it back to the pool; an object missing here
    /// would stay on screen.
    /// </summary>
    private readonly List<GameObject> _line = new(32);
    private readonly List<int> _cols = new(8);
    private readonly List<int> _rows = new(8);
    private int _rowCount = 8;
    private int _colCount = 8;

    /// <summary>The segments now shown.</summary>
    public IReadOnlyList<GameObject> Segments => _line;

    public void Init(BoardChess boardChess, Transform effectParentTrans)
    {
        _chess = boardChess;
        _parent = effectParentTrans;
        // Half the cell width serves both axes, so cells are taken as square. The offsets lead
        // from a cell's centre to its top-left and bottom-right corners.
        _halfSize = boardChess.BlockSizeX * 0.5f;
        _ltOffset = new Vector2(-_halfSize, _halfSize);
        _rbOffset = new Vector2(_halfSize, -_halfSize);
        _rowCount = boardChess._row;
        _colCount = boardChess._column;
    }

    public void Show(List<int>? cols, List<int>? rows, EBlockColor color)
    {
        // Clearing comes before the checks, so a call with null or empty lists just removes the
        // outline.
        Clear();
        if (_chess == null || _template == null) return;
        OnBoard(cols, _colCount, _cols);
        OnBoard(rows, _rowCount, _rows);
        for (int i = 0; i < _cols.Count; i++) DrawColumn(i, color);
        for (int i = 0; i < _rows.Count; i++) DrawRow(i, color);
    }

    /// <summary>The listed indices that lie on the board, ascending and each once.</summary>
    private static void OnBoard(List<int>? source, int count, List<int> into)
    {
        into.Clear();
        if (source == null) return;
        foreach (int v in source)
            if (v >= 0 && v < count) into.Add(v);
        // The neighbour tests and the breakers need ascending, unique indices. On 8 columns, 3, 9,
        // 2, 3 becomes 2, 3. Duplicates go from the end backwards, so a removal does not shift
        // entries still to be checked.
        into.Sort();
        for (int i = into.Count - 1; i > 0; i--)
            if (into[i] == into[i - 1]) into.RemoveAt(i);
    }

    private void DrawColumn(int i, EBlockColor color)
    {
        int x = _cols[i];
        // In a sorted list an adjacent column can only be the entry just before or after; the side
        // shared with it lies inside the union and is not drawn.
        bool left = i > 0 && _cols[i - 1] == x - 1;
        bool right = i + 1 < _cols.Count && _cols[i + 1] == x + 1;
        // The full-height rectangle gives only the two end caps. They are needed even when the
        // first or last row is listed, since DrawRow leaves this column's cell open.
        Rect(x, 0, x, _rowCount - 1, color);
        _rect.Left.Show = false;
        _rect.Right.Show = false;
        DrawRect();
        // Side edges run only between listed rows. With rows 2 and 5 of 8 the breakers are -1, 2,
        // 5, 8, giving the runs 0 to 1, 3 to 4 and 6 to 7.
        BuildBreakers(_rows, _rowCount);
        for (int k = 0; k + 1 < _dots.Count; k++)
        {
            int c = _dots[k], d = _dots[k + 1];
            // Neighbouring breakers, such as rows 2 and 3 or -1 and 0, have no cells between them.
            if (d - c - 1 <= 0) continue;
            Rect(x, c + 1, x, d - 1, color);
            _rect.Top.Show = false;
            _rect.Down.Show = false;
            if (left) _rect.Left.Show = false;
            if (right) _rect.Right.Show = false;
            DrawRect();
        }
    }

    /// <summary>
    /// Mirrors DrawColumn with the axes swapped: end caps at the left and right board edges, then
    /// top and bottom edges between the listed columns.
    /// </summary>
    private void DrawRow(int i, EBlockColor color)
    {
        int y = _rows[i];
        bool above = i > 0 && _rows[i - 1] == y - 1;
        bool below = i + 1 < _rows.Count && _rows[i + 1] == y + 1;
        Rect(0, y, _colCount - 1, y, color);
        _rect.Top.Show = false;
        _rect.Down.Show = false;
        DrawRect();
        BuildBreakers(_cols, _colCount);
        for (int k = 0; k + 1 < _dots.Count; k++)
        {
            int c = _dots[k], d = _dots[k + 1];
            if (d - c - 1 <= 0) continue;
            Rect(c + 1, y, d - 1, y, color);
            _rect.Left.Show = false;
            _rect.Right.Show = false;
            if (above) _rect.Top.Show = false;
            if (below) _rect.Down.Show = false;
            DrawRect();
        }
    }

    /// <summary>
    /// Adds a sentinel just outside each end of the board, so the runs before the first line and
    /// after the last need no special case; an empty list yields one run over the full length.
    /// </summary>
    private void BuildBreakers(List<int> lines, int count)
    {
        _dots.Clear();
        _dots.Add(-1);
        _dots.AddRange(lines);
        _dots.Add(count);
    }

    /// <summary>
    /// Takes the first and last cell, both inclusive, as column then row, and spans their outer
    /// corners.
    /// </summary>
    private void Rect(int ax, int ay, int bx, int by, EBlockColor color)
    {
        var lt = _chess!.GetLocalPosWithRowCol(new Vector2Int(ax, ay), Vector2Int.one) + _ltOffset;
        var rb = _chess.GetLocalPosWithRowCol(new Vector2Int(bx, by), Vector2Int.one) + _rbOffset;
        _rect.Create(lt, rb, color);
    }

    private void DrawRect()
    {
        foreach (var line in _rect.Lines)
        {
            if (!line.Show) continue;
            var go = SceneObjectPool.Instance.SpawnSync(_template!, _parent);
            go.GetComponent<OutlineEffectItem>()?.Init(line);
            // Recorded even if the object has no OutlineEffectItem, so that Clear still returns
            // it.
            _line.Add(go);
        }
    }

    public void Clear()
    {
        var pool = SceneObjectPool.Instance;
        foreach (var go in _line) pool.Despawn(go);
        _line.Clear();
    }
}
