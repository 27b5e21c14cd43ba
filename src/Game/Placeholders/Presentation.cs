using Engine;
using UI;

// Stand-ins for the play view pieces and the board view kit that views bind.
namespace Presentation;

[AutoGenerateUIComponent("HintView")]
public sealed class HintView : MonoBehaviour { }

/// <summary>The classic play view on the play page.</summary>
public sealed class GameView : MonoBehaviour { }

[AutoGenerateUIComponent("ParticleLayerAdjuster")]
public sealed class ParticleLayerAdjuster : MonoBehaviour { }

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
