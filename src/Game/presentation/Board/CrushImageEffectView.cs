using Engine;

namespace Presentation;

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
