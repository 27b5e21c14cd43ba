using System.Collections;
using Engine;
using Engine.UI;
using Game.MorvikCore.View.BlockViews;
using Game.MorvikCore.Views;
using Game.PixelJigsaw.Data;
using Presentation;

namespace Game.MorvikCore.Views;

public enum ChessBoardEffectStateId
{
    None = 0,
    CanPut = 1,
    Tip = 2,
}

/// <summary>
/// The scene view of one board: cells to screen positions and back, the block views in their layers, and the
/// board's overlays (landing highlight, clear hint on bricks, hint markers, picture tiles, the game-over finish).
/// </summary>
[UI.AutoGenerateUIComponent("BoardChess")]
public class BoardChess : Chess, IStagedSetUp
{
    /// <summary>How many per-cell effect objects one set-up step makes.</summary>
    public const int SetUpItemsPerStep = 16;

    internal ChessEffect _chessEffect = null!;
    internal FillBoardEffect? _fillBoardEffect;
    internal BgHintBlockEffect? _bgHintBlockEffect;
    internal CrushImageEffect? _crushImageEffect;
    internal FreshBoardEffect? _freshBoardEffect;
    internal ClearLineOutlineEffect? _clearLineOutlineEffect;
    internal int _row = 8;
    internal int _column = 8;
    internal float _space = 1.0f;
    internal float _padding;
    internal ChessFinishTip? _finishTip;
    public Image? BoardBg;

    protected float _blockSizeX;
    protected float _blockSizeY;
    protected readonly List<BlockEffect> _curEffectBlocks = new();
    protected Dictionary<Vector2Int, Dictionary<Vector2Int, Vector2>> _blockPosToLocalPosDict = null!;
    protected Dictionary<Vector2Int, Vector3> _blockPosToWorldPos = null!;
    protected bool _isPlayingAni;
    // The board's place in the world when the world positions were cached; a moved board caches them afresh.
    private Affine2D _worldCacheMatrix;

    public float BlockSizeX => _blockSizeX;
    public float BlockSizeY => _blockSizeY;
    public float Space => _space;
    public ChessEffect ChessEffect => _chessEffect;
    public BgHintBlockEffect? BgHintBlockEffect => _bgHintBlockEffect;
    public CrushImageEffect? CrushImageEffect => _crushImageEffect;
    public ClearLineOutlineEffect? ClearLineOutlineEffect => _clearLineOutlineEffect;
    public IReadOnlyList<BlockEffect> CurEffectBlocks => _curEffectBlocks;

    protected override void Awake()
    {
        base.Awake();
        var size = _boardRect != null ? _boardRect.rect.size : Vector2.zero;
        _blockSizeX = (size.x - (_column - 1) * _space - 2 * _padding) / _column;
        _blockSizeY = (size.y - (_row - 1) * _space - 2 * _padding) / _row;
        _blockPosToLocalPosDict = new Dictionary<Vector2Int, Dictionary<Vector2Int, Vector2>>();
        _blockPosToWorldPos = new Dictionary<Vector2Int, Vector3>();
        _worldCacheMatrix = _boardRect != null ? _boardRect.localToWorldMatrix : Affine2D.identity;
        if (_chessEffect != null) _chessEffect._parent = _effectParentTrans;
        _fillBoardEffect?.Init(this, _effectParentTrans);
        _bgHintBlockEffect?.Init(this, _bgBlockEffectParentTrans);
        _crushImageEffect?.Init(this, _plotParentTrans);
        _clearLineOutlineEffect?.Init(this, _effectParentTrans);
        _finishTip?.Init();
        // The game-over tip is read over the bricks: above the layers the container has just made.
        _finishTip?.transform.SetAsLastSibling();
        if (_freshBoardEffect != null)
        {
            _freshBoardEffect.Create(_row, _column, _plotAttachParentTrans, _effectParentTrans);
            _freshBoardEffect.Init(this);
        }
    }

    /// <summary>Makes some of the per-cell effect objects the board readied in Awake; true once all are made.</summary>
    public bool SetUpStep()
    {
        int budget = SetUpItemsPerStep;
        if (_fillBoardEffect != null) budget = _fillBoardEffect.MakeItems(budget);
        if (_bgHintBlockEffect != null) budget = _bgHintBlockEffect.MakeItems(budget);
        if (_crushImageEffect != null) budget = _crushImageEffect.MakeTiles(budget);
        if (_freshBoardEffect != null) budget = _freshBoardEffect.MakePlots(budget);
        return budget > 0;
    }

    /// <summary>Empties the board for the next game; the position caches and the highlight items stay.</summary>
    public override void Clear()
    {
        base.Clear();
        _finishTip?.Clear();
        _fillBoardEffect?.Clear();
        _freshBoardEffect?.Clear();
        _bgHintBlockEffect?.Clear();
        _crushImageEffect?.Clear();
        _isPlayingAni = false;
        StopAllCoroutines();
    }

    public override Vector2 GetLocalPosWithRowCol(Vector2Int pos, Vector2Int size)
    {
        if (!_blockPosToLocalPosDict.TryGetValue(pos, out var bySize))
        {
            bySize = new Dictionary<Vector2Int, Vector2>();
            _blockPosToLocalPosDict.Add(pos, bySize);
        }
        if (bySize.TryGetValue(size, out var cached)) return cached;
        var rect = _boardRect.rect.size;
        float sx = _blockSizeX + _space, sy = _blockSizeY + _space;
        var local = new Vector2(sx * pos.x + sx * 0.5f * size.x - rect.x / 2f,
            rect.y / 2f - sy * pos.y - sy * 0.5f * size.y);
        bySize.Add(size, local);
        return local;
    }

    /// <summary>The world centre of a cell (row is x), cached while the board stays where it is.</summary>
    public Vector3 GetWorldPosWithRowCol(int row, int col)
    {
        var m = _boardRect.localToWorldMatrix;
        if (!SameMatrix(m, _worldCacheMatrix))
        {
            _blockPosToWorldPos.Clear();
            _worldCacheMatrix = m;
        }
        var cell = new Vector2Int(row, col);
        if (_blockPosToWorldPos.TryGetValue(cell, out var world)) return world;
        var local = GetLocalPosWithRowCol(cell, Vector2Int.one);
        world = _boardRect.TransformPoint(new Vector3(local.x, local.y, 0));
        _blockPosToWorldPos.Add(cell, world);
        return world;
    }

    private static bool SameMatrix(in Affine2D a, in Affine2D b) =>
        a.a == b.a && a.b == b.b && a.c == b.c && a.d == b.d && a.tx == b.tx && a.ty == b.ty;

    /// <summary>
    /// The cell under a world position, through the UI camera's screen: (-1, -1) only when the point cannot be
    /// mapped into the board rectangle; otherwise the computed cell, also off the board (callers refuse those).
    /// </summary>
    public override Vector2Int GetRowColWithWorldPos(Vector3 worldPos)
    {
        GetWorldPosWithRowCol(8, 8);
        var cam = ViewCamera.UICamera;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, worldPos);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_boardRect, screen, cam, out var local))
            return new Vector2Int(-1, -1);
        return CellOfLocal(local);
    }

    /// <summary>The cell of a point of the board rectangle: nearest integer, halves to the even neighbour.</summary>
    public Vector2Int CellOfLocal(Vector2 local)
    {
        var rect = _boardRect.rect.size;
        float fx = (local.x + rect.x / 2f) / _blockSizeX - 0.5f;
        float fy = (rect.y / 2f - local.y) / _blockSizeY - 0.5f;
        if (!float.IsFinite(fx) || !float.IsFinite(fy)) return new Vector2Int(-1, -1);
        return new Vector2Int(RoundToEven(fx), RoundToEven(fy));
    }

    private static int RoundToEven(float v)
    {
        double r = Math.Round(v, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    public override void SetBlockSprite(NormalBrickView brickView, int line) => brickView.Effect.SetDefaultImage();

    public Vector2Int GetGridSize() => new(_row, _column);

    public void SetCanPutEffect(List<Vector2Int>? cells, int color) =>
        _chessEffect.SetChessBoardCanPut(cells, this, color);

    public void SetTipEffect(List<Vector2Int>? cells) =>
        _chessEffect.SetChessBoardTip(cells, this);

    /// <summary>The hint look on the listed board bricks (ids without a normal brick view are skipped).</summary>
    public void SetHintEffect(List<int>? ids, int color)
    {
        if (ids == null) return;
        for (int i = 0; i < ids.Count; i++)
        {
            if (_blockDict.TryGetValue(ids[i], out var data) && data.BlockView is NormalBrickView brick)
            {
                brick.Effect.SetHint(color);
                _curEffectBlocks.Add(brick.Effect);
            }
        }
    }

    public void ClearHintEffect()
    {
        for (int i = 0; i < _curEffectBlocks.Count; i++)
            if (_curEffectBlocks[i]) _curEffectBlocks[i].SetDefaultImage();
        _curEffectBlocks.Clear();
    }

    public void ShowLineClearOutline(List<int>? lineX, List<int>? lineY, EBlockColor color) =>
        _clearLineOutlineEffect?.Show(lineX, lineY, color);

    public void ClearOutlines() => _clearLineOutlineEffect?.Clear();

    public void SetHint(List<Vector2Int>? cells) => _bgHintBlockEffect?.SetHint(cells);

    public void ClearHint() => _bgHintBlockEffect?.Clear();

    public void SetBgHintBlock(Pixel[,] hint) => _bgHintBlockEffect?.SetBgHintBlock(hint);

    public void SetCrushImage(Sprite? sprite) => _crushImageEffect?.SetImage(sprite);

    public void SetImageVisible(List<int>? columns, List<int>? rows, bool visible) => _crushImageEffect?.SetImageVisible(columns, rows, visible);

    /// <summary>The game-over look: the finish sound and tip, then the wave over every block's cell.</summary>
    public void PlayFinishAni()
    {
        _isPlayingAni = true;
        StartCoroutine(FinishAni());
    }

    private IEnumerator FinishAni()
    {
        ViewSound.Play(SoundIndex.Failed);
        if (_finishTip != null) yield return _finishTip.PlayAni(null);
        var cells = new List<Vector2Int>();
        foreach (var pair in _blockDict)
            if (!cells.Contains(pair.Value.Pos)) cells.Add(pair.Value.Pos);
        float length = _freshBoardEffect != null ? _freshBoardEffect.StartEffect(cells, false) : 0f;
        if (length > 0) yield return Utils.WaitForTool.Seconds(length);
        _isPlayingAni = false;
    }

    public bool CheckAniFinish() => !_isPlayingAni;

    public IEnumerator ShowTip(string message)
    {
        if (_finishTip != null) yield return _finishTip.PlayAni(message);
    }

    public bool IsFreshBoardAnimPlaying() => false;

    public void UpdateTheme(Sprite? sprite)
    {
    }
}

/// <summary>The landing highlight of a dragged piece (can-put) and the tip look, one item per cell, reused.</summary>
public sealed class ChessEffect : MonoBehaviour
{
    internal ChessEffectItem _effectItem = null!;
    internal Transform _parent = null!;
    private readonly List<ChessEffectItem> _canPutEffectList = new();
    private readonly List<ChessEffectItem> _tipEffectList = new();

    public List<ChessEffectItem> CanPutEffectList => _canPutEffectList;
    public List<ChessEffectItem> TipEffectList => _tipEffectList;

    public void Init(Transform parent) => _parent = parent;

    /// <summary>Shows the state on the cells, an item per cell (made when missing), and hides the items past them.</summary>
    public void SetChessBoardEffect(List<Vector2Int>? cells, ChessBoardEffectStateId state, List<ChessEffectItem> items, BoardChess chess, int color)
    {
        int count = cells?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (items.Count < i + 1) items.Add(Object.Instantiate(_effectItem, _parent));
            var item = items[i];
            item.Init();
            item.UpdatePos(chess.GetLocalPosWithRowCol(cells![i], Vector2Int.one));
            item.SetShow(state, color);
        }
        for (int i = count; i < items.Count; i++) items[i].SetShow(ChessBoardEffectStateId.None, color);
    }

    public void SetChessBoardCanPut(List<Vector2Int>? cells, BoardChess chess, int color) =>
        SetChessBoardEffect(cells, ChessBoardEffectStateId.CanPut, _canPutEffectList, chess, color);

    public void SetChessBoardTip(List<Vector2Int>? cells, BoardChess chess) =>
        SetChessBoardEffect(cells, ChessBoardEffectStateId.Tip, _tipEffectList, chess, 0);

    public void Clear()
    {
    }
}

/// <summary>One highlighted cell: the coloured landing shadow, the tip look and the hint marker.</summary>
public sealed class ChessEffectItem : MonoBehaviour
{
    public GameObject? ShadowObj;
    public GameObject? TipObj;
    public GameObject? Hint;
    public Engine.Animation? HintAnim;
    public Image? ShadowImage;
    public Sprite? UnColorSprite;
    public Sprite? BlueSprite;
    public Sprite? GreenSprite;
    public Sprite? YellowSprite;
    public Sprite? RedSprite;
    public Sprite? PurpleSprite;
    public Sprite? OrangeSprite;
    public Sprite? SkyBlueSprite;
    internal ChessBoardEffectStateId? _lastStateId;
    internal int _color;

    public ChessBoardEffectStateId? LastStateId => _lastStateId;
    public int ColorIndex => _color;

    public void Init() => Hint?.SetActive(false);

    public void UpdatePos(Vector2 localPos) => transform.localPosition = new Vector3(localPos.x, localPos.y, 0);

    /// <summary>Shows a state in a colour; the state it already has changes nothing (not even the colour).</summary>
    public void SetShow(ChessBoardEffectStateId state, int color)
    {
        if (_lastStateId.HasValue && _lastStateId.Value == state) return;
        _lastStateId = state;
        _color = color;
        if (state == ChessBoardEffectStateId.None)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        if (ShadowImage != null) ShadowImage.sprite = GetNormalColorSprite((EBlockColor)color);
        ShadowObj?.SetActive(state == ChessBoardEffectStateId.CanPut);
        TipObj?.SetActive(state == ChessBoardEffectStateId.Tip);
    }

    public void SetShow()
    {
        gameObject.SetActive(true);
        if (ShadowImage == null) return;
        ShadowImage.sprite = GetNormalColorSprite((EBlockColor)_color);
        ShadowImage.color = Color.white;
    }

    public void SetGradualShow()
    {
        gameObject.SetActive(true);
        if (ShadowImage == null) return;
        ShadowImage.sprite = GetNormalColorSprite((EBlockColor)_color);
        ShadowImage.color = new Color(1, 1, 1, 0);
        ShadowImage.DOFade(1f, 0.1f);
    }

    public void SetGradualHide()
    {
        if (ShadowImage == null) return;
        ShadowImage.color = Color.white;
        ShadowImage.DOFade(0f, 0.1f);
    }

    public void SetColor(int color)
    {
        _color = color;
        if (ShadowImage != null) ShadowImage.sprite = GetNormalColorSprite((EBlockColor)color);
    }

    public void SetBgHintColor(Pixel color, byte alpha = 255)
    {
        if (ShadowImage == null) return;
        ShadowImage.sprite = UnColorSprite;
        ShadowImage.color = new Color(color.R / 255f, color.G / 255f, color.B / 255f, alpha / 255f);
    }

    public void ClearBgHintColor()
    {
        if (ShadowImage == null) return;
        ShadowImage.sprite = null;
        ShadowImage.color = new Color(0, 0, 0, 0);
    }

    public void EnableShadow(bool enable) => ShadowObj?.SetActive(enable);

    public void EnableTip(bool enable) => TipObj?.SetActive(enable);

    public void EnableHint(bool enable)
    {
        Hint?.SetActive(enable);
        HintAnim?.Sample();
    }

    public Sprite? GetNormalColorSprite(EBlockColor color) => color switch
    {
        EBlockColor.Green => GreenSprite,
        EBlockColor.Yellow => YellowSprite,
        EBlockColor.Red => RedSprite,
        EBlockColor.Purple => PurpleSprite,
        EBlockColor.Orange => OrangeSprite,
        EBlockColor.SkyBlue => SkyBlueSprite,
        _ => BlueSprite,
    };
}

/// <summary>The hint markers: one item per cell of an 8 x 8 grid, shown on the cells the brain games point at.</summary>
public sealed class BgHintBlockEffect : MonoBehaviour
{
    public const int GridSize = 8;

    internal ChessEffectItem _effectItem = null!;
    internal Transform _parent = null!;
    private ChessEffectItem[][] _effectsLists = [];
    private readonly List<ChessEffectItem> _activeEffects = new();

    private BoardChess? _chess;
    private int _next = GridSize * GridSize;

    public IReadOnlyList<ChessEffectItem> ActiveEffects => _activeEffects;

    public ChessEffectItem GetItem(int x, int y)
    {
        MakeItems(int.MaxValue);
        return _effectsLists[x][y];
    }

    /// <summary>Readies one marker per cell; they are made by <see cref="MakeItems"/>, a few at a time, or all at once when first needed.</summary>
    public void Init(BoardChess chess, Transform parent)
    {
        _parent = parent;
        _chess = chess;
        _effectsLists = new ChessEffectItem[GridSize][];
        for (int x = 0; x < GridSize; x++) _effectsLists[x] = new ChessEffectItem[GridSize];
        _next = 0;
    }

    /// <summary>Makes up to <paramref name="budget"/> of the markers still missing; returns what is left of the budget.</summary>
    public int MakeItems(int budget)
    {
        for (; _next < GridSize * GridSize && budget > 0; _next++, budget--)
        {
            int x = _next / GridSize, y = _next % GridSize;
            var item = Object.Instantiate(_effectItem, _parent);
            item.Init();
            item.EnableShadow(false);
            item.EnableTip(false);
            item.UpdatePos(_chess!.GetLocalPosWithRowCol(new Vector2Int(x, y), Vector2Int.one));
            item.EnableHint(true);
            item.gameObject.SetActive(false);
            _effectsLists[x][y] = item;
        }
        return budget;
    }

    /// <summary>Every marker loses its colour and is hidden; the list of shown markers is emptied with them.</summary>
    public void Clear()
    {
        foreach (var column in _effectsLists)
        {
            foreach (var item in column)
            {
                if (item == null) continue; // not made yet: made clear and hidden
                item.ClearBgHintColor();
                item.gameObject.SetActive(false);
            }
        }
        _activeEffects.Clear();
    }

    public void SetBgHintBlock(Pixel[,] hint)
    {
    }

    /// <summary>Shows the markers of the cells; cells outside the grid are ignored.</summary>
    public void SetHint(List<Vector2Int>? cells)
    {
        if (cells == null || _effectsLists.Length == 0) return;
        MakeItems(int.MaxValue);
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.x < 0 || c.x >= GridSize || c.y < 0 || c.y >= GridSize) continue;
            var item = _effectsLists[c.x][c.y];
            item.gameObject.SetActive(true);
            item.EnableHint(true);
            _activeEffects.Add(item);
        }
    }

    public void ClearHint()
    {
        for (int i = 0; i < _activeEffects.Count; i++) _activeEffects[i].gameObject.SetActive(false);
        _activeEffects.Clear();
    }
}

/// <summary>A picture under the board, cut into one tile per cell, revealed line by line.</summary>
public sealed class CrushImageEffect : MonoBehaviour
{
    public const int GridSize = 8;
    public const float Factor = 0.125f;

    internal CrushImageEffectView _effectItem = null!;
    internal Transform _parent = null!;
    private CrushImageEffectView[,] _effects = new CrushImageEffectView[0, 0];

    private BoardChess? _chess;
    private int _next = GridSize * GridSize;

    public CrushImageEffectView GetTile(int x, int y)
    {
        MakeTiles(int.MaxValue);
        return _effects[x, y];
    }

    /// <summary>Readies one tile per cell; they are made by <see cref="MakeTiles"/>, a few at a time, or all at once when first needed.</summary>
    public void Init(BoardChess chess, Transform parent)
    {
        _parent = parent;
        _chess = chess;
        _effects = new CrushImageEffectView[GridSize, GridSize];
        _next = 0;
    }

    /// <summary>Makes up to <paramref name="budget"/> of the tiles still missing; returns what is left of the budget.</summary>
    public int MakeTiles(int budget)
    {
        for (; _next < GridSize * GridSize && budget > 0; _next++, budget--)
        {
            int x = _next / GridSize, y = _next % GridSize;
            var tile = Object.Instantiate(_effectItem, _parent);
            tile.UpdatePos(_chess!.GetLocalPosWithRowCol(new Vector2Int(x, y), Vector2Int.one));
            // A tile covers its cell and the gap to the next one, so the revealed strips show the picture whole.
            if (tile.transform is RectTransform rt) rt.sizeDelta = new Vector2(_chess.BlockSizeX + _chess.Space, _chess.BlockSizeY + _chess.Space);
            tile.gameObject.SetActive(false);
            tile.SetUV(x * Factor, (GridSize - 1 - y) * Factor, Factor, Factor);
            _effects[x, y] = tile;
        }
        return budget;
    }

    public void Clear()
    {
        foreach (var tile in _effects) tile?.gameObject.SetActive(false);
    }

    /// <summary>Every tile takes the sprite's picture; a missing sprite changes nothing.</summary>
    public void SetImage(Sprite? sprite)
    {
        MakeTiles(int.MaxValue);
        foreach (var tile in _effects) tile.SetSprite(sprite);
    }

    /// <summary>Shows or hides the tiles of the listed columns, then of the listed rows; other values are ignored.</summary>
    public void SetImageVisible(List<int>? columns, List<int>? rows, bool visible)
    {
        if (_effects.Length == 0) return;
        MakeTiles(int.MaxValue);
        if (columns != null)
            foreach (int c in columns)
            {
                if (c < 0 || c >= GridSize) continue;
                for (int y = 0; y < GridSize; y++) _effects[c, y].gameObject.SetActive(visible);
            }
        if (rows != null)
            foreach (int r in rows)
            {
                if (r < 0 || r >= GridSize) continue;
                for (int x = 0; x < GridSize; x++) _effects[x, r].gameObject.SetActive(visible);
            }
    }
}
