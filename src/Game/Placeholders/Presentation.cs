using Engine;
using UI;

// Stand-ins for sound, haptics, screen shake, touch ripples, pooled effects and the board view kit that views bind.
namespace Presentation;

public sealed class SoundManager : MonoBehaviour
{
    internal bool IsSoundOn { get; private set; }
    internal bool IsMusicOn { get; private set; }

    /// <summary>The latest sound ids asked for, oldest first (a few are kept, for inspection).</summary>
    internal readonly List<int> Played = new();

    public static SoundManager Create(GameObject go, bool isSoundOn, bool isMusicOn)
    {
        var mgr = go.AddComponent<SoundManager>();
        mgr.IsSoundOn = isSoundOn;
        mgr.IsMusicOn = isMusicOn;
        return mgr;
    }

    public void PlaySound(int soundId)
    {
        if (Played.Count >= 64) Played.RemoveAt(0);
        Played.Add(soundId);
    }

    public void PlaySound(SoundIndex id) => PlaySound((int)id);

    public void Release()
    {
    }
}

public enum TapticType : byte
{
    None = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    Light = 4,
    Medium = 5,
    Heavy = 6,
    Vibrate = 7,
    Selection = 8,
    Curve = 9,
}

public sealed class VibrateManager
{
    internal bool IsVibrateOn { get; private set; }

    public void Init(bool isVibrateOn) => IsVibrateOn = isVibrateOn;

    public void OnUpdate()
    {
    }

    /// <summary>The latest haptics asked for, oldest first (a few are kept, for inspection).</summary>
    internal readonly List<TapticType> Played = new();

    public void PlayVibrate(TapticType type)
    {
        if (Played.Count >= 64) Played.RemoveAt(0);
        Played.Add(type);
    }
}

public sealed class PfxManager : MonoBehaviour
{
    public static PfxManager Create(GameObject go) => go.AddComponent<PfxManager>();

    public void Init()
    {
    }

    /// <summary>An instance of the effect under the showing's parent, owned by the caller.</summary>
    public PfxBehaviour? CreatePfx(PfxInfo info)
    {
        var go = new GameObject("Pfx" + info.PfxType, typeof(RectTransform));
        if (info.Parent != null) go.transform.SetParent(info.Parent, false);
        go.transform.position = info.OriginPos;
        return go.AddComponent<PfxBehaviour>();
    }

    public void Show(PfxInfo info, PfxBehaviour behaviour)
    {
    }

    public void RecyclePfx(PfxInfo info, PfxBehaviour behaviour, bool isDeepRecycle)
    {
        if (behaviour != null) Destroy(behaviour.gameObject);
    }

    public void Release() => Destroy(this);
}

public sealed class ScreenShakeManager : MonoBehaviour
{
    public static ScreenShakeManager Create(GameObject go) => go.AddComponent<ScreenShakeManager>();

    /// <summary>The shakes asked for, oldest first (a few are kept, for inspection).</summary>
    internal readonly List<(UIType Page, ShakeInfo Info)> Shakes = new();

    public void Init()
    {
    }

    public void Shake(UIType uiType, ShakeInfo info)
    {
        if (Shakes.Count >= 64) Shakes.RemoveAt(0);
        Shakes.Add((uiType, info));
    }
}

public sealed class ClickEffectManager : MonoBehaviour
{
    internal GameObject? Camera { get; private set; }

    public static ClickEffectManager Create(GameObject? camera, GameObject go)
    {
        var mgr = go.AddComponent<ClickEffectManager>();
        mgr.Camera = camera;
        DontDestroyOnLoad(go);
        return mgr;
    }

    public void Init()
    {
    }
}


// Stand-ins for the board decoration effects and the line-clear outlines, which come later: the block image shows
// its colour's sprite and turns grey by a tint, the finish tip and the fresh-board wave end at once, the fill sweep
// makes its items and the outlines frame the lines in the piece's colour.

/// <summary>
/// The coloured image of a normal brick: the normal look (the colour's sprite), the hint look (the colour's hint
/// sprite on a second image), the drag look (the normal sprite) and a grey look.
/// An RGB block shows a fixed colour on an uncoloured sprite and keeps it through every look.
/// </summary>
public sealed class BlockEffect : MonoBehaviour
{
    internal Engine.UI.Image _image = null!;
    internal Engine.UI.Image? _hintImage;
    internal Game.MorvikCore.Views.BlockSpriteSet? _normalSet;
    internal Game.MorvikCore.Views.BlockSpriteSet? _hintSet;
    /// <summary>Uncoloured sprite for RGB blocks.</summary>
    internal Sprite? _rgbSprite;
    /// <summary>The grey look's sprite; without one the image is tinted grey.</summary>
    internal Sprite? _graySprite;
    internal Color _grayTint = new(0.5f, 0.52f, 0.6f, 1f);

    private int _typeId;
    private Game.MorvikCore.EBlockColor _color;
    private bool _useRGB;
    private Game.PixelJigsaw.Data.Pixel _rgb;
    private bool _isGray;
    private Coroutine? _grayRoutine;

    public int TypeId => _typeId;
    public Game.MorvikCore.EBlockColor Color => _color;
    public bool IsGray => _isGray;
    public bool IsHintShown => _hintImage != null && _hintImage.gameObject.activeSelf;
    public bool IsDragLook { get; private set; }
    public Engine.UI.Image Image => _image;
    public Engine.UI.Image? HintImage => _hintImage;

    public void Init(int typeId, Game.MorvikCore.EBlockColor color, bool useRGB, Game.PixelJigsaw.Data.Pixel rgb)
    {
        _typeId = typeId;
        _color = color;
        _useRGB = useRGB;
        _rgb = rgb;
        StopGrayRoutine();
        _isGray = false;
        SetDefaultImage();
    }

    public void SetGray(float delayTime, bool isNeedAni)
    {
        StopGrayRoutine();
        if (delayTime > 0 && isActiveAndEnabled) _grayRoutine = StartCoroutine(GrayLater(delayTime));
        else ApplyGray();
    }

    private System.Collections.IEnumerator GrayLater(float delay)
    {
        yield return Utils.WaitForTool.Seconds(delay);
        _grayRoutine = null;
        ApplyGray();
    }

    private void ApplyGray()
    {
        _isGray = true;
        if (_graySprite != null)
        {
            _image.sprite = _graySprite;
            _image.color = Engine.Color.white;
        }
        else
        {
            _image.color = _grayTint;
        }
    }

    public void ClearGray()
    {
        StopGrayRoutine();
        if (!_isGray) return;
        _isGray = false;
        Redraw();
    }

    private void StopGrayRoutine()
    {
        if (_grayRoutine == null) return;
        StopCoroutine(_grayRoutine);
        _grayRoutine = null;
    }

    public void SetSelfColor(int color)
    {
        _color = (Game.MorvikCore.EBlockColor)color;
        Redraw();
    }

    /// <summary>The block image shown in its normal look, the hint image hidden.</summary>
    public void SetDefaultImage()
    {
        _image.gameObject.SetActive(true);
        _hintImage?.gameObject.SetActive(false);
        IsDragLook = false;
        Redraw();
    }

    /// <summary>The drag look: the normal sprite.</summary>
    public void SetDragSprite()
    {
        IsDragLook = true;
        Redraw();
    }

    /// <summary>The hint look in a colour: the hint image shown, the block image hidden.</summary>
    public void SetHint(int color)
    {
        if (_useRGB) return;
        if (_hintImage == null) return;
        var sprite = _hintSet?.GetSprite((Game.MorvikCore.EBlockColor)color);
        if (sprite != null) _hintImage.sprite = sprite;
        _hintImage.color = Engine.Color.white;
        _hintImage.gameObject.SetActive(true);
        _image.gameObject.SetActive(false);
    }

    public void ClearHint()
    {
        _hintImage?.gameObject.SetActive(false);
        _image.gameObject.SetActive(true);
    }

    private void Redraw()
    {
        if (_isGray)
        {
            ApplyGray();
            return;
        }
        if (_useRGB)
        {
            if (_rgbSprite != null) _image.sprite = _rgbSprite;
            _image.color = new Engine.Color(_rgb.R / 255f, _rgb.G / 255f, _rgb.B / 255f, 1f);
            return;
        }
        var sprite = _normalSet?.GetSprite(_color);
        if (sprite != null) _image.sprite = sprite;
        _image.color = Engine.Color.white;
    }
}

/// <summary>The tip shown when the board is finished; it ends at once here.</summary>
public sealed class ChessFinishTip : MonoBehaviour
{
    public void Init() => gameObject.SetActive(false);

    public System.Collections.IEnumerator PlayAni()
    {
        yield break;
    }

    public void Clear() => gameObject.SetActive(false);
}

/// <summary>The fresh-board wave of plots; it asks for every cell's position and its wave takes no time here.</summary>
public sealed class FreshBoardEffect : MonoBehaviour
{
    private int _row;
    private int _col;
    private Transform? _plotParent;
    private Transform? _plantParent;

    public void Create(int row, int col, Transform plotParent, Transform plantParent)
    {
        _row = row;
        _col = col;
        _plotParent = plotParent;
        _plantParent = plantParent;
    }

    public void Init(Game.MorvikCore.Views.BoardChess chess)
    {
        for (int x = 0; x < _col; x++)
            for (int y = 0; y < _row; y++)
                chess.GetWorldPosWithRowCol(x, y);
    }

    public void Clear()
    {
    }

    /// <summary>Plays the wave over the cells; returns its length in seconds.</summary>
    public float StartEffect(List<Vector2Int> cells, bool needRewind) => 0f;
}

/// <summary>The fill/clear sweep of the board: 8 x 8 highlight items at the cell positions, hidden.</summary>
public sealed class FillBoardEffect : MonoBehaviour
{
    internal Game.MorvikCore.Views.ChessEffectItem? _effectItem;
    private readonly Game.MorvikCore.Views.ChessEffectItem?[,] _items = new Game.MorvikCore.Views.ChessEffectItem?[8, 8];

    public Game.MorvikCore.Views.ChessEffectItem? GetItem(int x, int y) => _items[x, y];

    public void Init(Game.MorvikCore.Views.BoardChess chess, Transform parent)
    {
        if (_effectItem == null) return;
        for (int x = 0; x < 8; x++)
        {
            for (int y = 0; y < 8; y++)
            {
                if (_items[x, y] != null) continue;
                var item = Object.Instantiate(_effectItem, parent);
                item.Init();
                item.UpdatePos(chess.GetLocalPosWithRowCol(new Vector2Int(x, y), Vector2Int.one));
                item.gameObject.SetActive(false);
                _items[x, y] = item;
            }
        }
    }

    public void Clear()
    {
        foreach (var item in _items)
            if (item != null) item.gameObject.SetActive(false);
    }
}

/// <summary>Frames round the columns and rows a drop would clear, in the piece's colour.</summary>
public sealed class ClearLineOutlineEffect : MonoBehaviour
{
    /// <summary>A sliced frame sprite, tinted by the line colour.</summary>
    internal Sprite? _frameSprite;
    internal float _margin = 6f;
    private readonly List<Engine.UI.Image> _frames = new();
    private Game.MorvikCore.Views.BoardChess? _chess;
    private Transform? _parent;
    private int _shown;

    public int ShownCount => _shown;

    public void Init(Game.MorvikCore.Views.BoardChess chess, Transform parent)
    {
        _chess = chess;
        _parent = parent;
    }

    public void Show(List<int>? columns, List<int>? rows, Game.MorvikCore.EBlockColor color)
    {
        Clear();
        if (_chess == null || _parent == null) return;
        var tint = BlockColors.Of(color);
        var size = _chess.BoardRect.rect.size;
        if (columns != null)
            foreach (int c in columns)
            {
                var p = _chess.GetLocalPosWithRowCol(new Vector2Int(c, 0), new Vector2Int(1, 8));
                Frame(new Vector2(p.x, 0), new Vector2(_chess.BlockSizeX + _margin * 2, size.y + _margin), tint);
            }
        if (rows != null)
            foreach (int r in rows)
            {
                var p = _chess.GetLocalPosWithRowCol(new Vector2Int(0, r), new Vector2Int(8, 1));
                Frame(new Vector2(0, p.y), new Vector2(size.x + _margin, _chess.BlockSizeY + _margin * 2), tint);
            }
    }

    private void Frame(Vector2 pos, Vector2 size, Color tint)
    {
        Engine.UI.Image image;
        if (_shown < _frames.Count)
        {
            image = _frames[_shown];
        }
        else
        {
            image = Engine.UI.ViewKit.AddImage(_parent, "LineOutline", Engine.Color.white, _frameSprite);
            image.raycastTarget = false;
            _frames.Add(image);
        }
        _shown++;
        image.color = tint;
        Engine.UI.ViewKit.Place(image.rectTransform, pos, size);
        image.gameObject.SetActive(true);
    }

    public void Clear()
    {
        for (int i = 0; i < _shown; i++) _frames[i].gameObject.SetActive(false);
        _shown = 0;
    }
}

/// <summary>One tile of the picture under the board.</summary>
public sealed class CrushImageEffectView : MonoBehaviour
{
    internal Engine.UI.RawImage _image = null!;
    private Rect _uv = new(0, 0, 1, 1);
    private Rect _spriteUv = new(0, 0, 1, 1);

    public Engine.UI.RawImage Image => _image;

    public void UpdatePos(Vector2 localPos) => transform.localPosition = new Vector3(localPos.x, localPos.y, 0);

    /// <summary>The tile's part of the picture (origin bottom left, in picture coordinates).</summary>
    public void SetUV(float x, float y, float w, float h)
    {
        _uv = new Rect(x, y, w, h);
        Apply();
    }

    /// <summary>Shows the picture of the sprite; a missing sprite changes nothing.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (sprite == null) return;
        var uv = sprite.uv;
        _spriteUv = new Rect(uv.x, 1f - (uv.y + uv.height), uv.width, uv.height);
        _image.texture = sprite.texture;
        Apply();
    }

    private void Apply() => _image.uvRect = new Rect(_spriteUv.x + _uv.x * _spriteUv.width, _spriteUv.y + _uv.y * _spriteUv.height,
        _uv.width * _spriteUv.width, _uv.height * _spriteUv.height);
}
