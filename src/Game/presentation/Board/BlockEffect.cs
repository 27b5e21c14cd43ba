using Engine;

namespace Presentation;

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
    /// <summary>The block's own image.</summary>
    public Engine.UI.Image SelfImage => _image;
    public Engine.UI.Image? HintImage => _hintImage;
    /// <summary>The hint overlay object.</summary>
    public GameObject? HintNode => _hintImage != null ? _hintImage.gameObject : null;
    public Game.MorvikCore.Views.BlockSpriteSet? NormalSpriteSet => _normalSet;
    public Game.MorvikCore.Views.BlockSpriteSet? HintSpriteSet => _hintSet;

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
        if (isNeedAni && delayTime > 0 && isActiveAndEnabled) _grayRoutine = StartCoroutine(GrayLater(delayTime));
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

