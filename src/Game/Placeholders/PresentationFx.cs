using Engine;
using Engine.UI;
using UI;

// Stand-ins for the clear, combo and score effects, the sound ids, the haptic types, the shake presets and the
// pooled effects that the classic play view calls. The effects draw a plain version of their look from the fx atlas
// so the play view can be seen at work; the effects issue replaces the whole file.
namespace Presentation;

public enum SoundIndex
{
    Click = 0, Fill = 1, Clear = 2, Combo1 = 3, Combo2 = 4, Combo3 = 5, Combo4 = 6, Combo5 = 7, Combo6 = 8, Combo7 = 9,
    Combo8 = 10, Combo9 = 11, BreakRecord = 12, DragUp = 13, Good = 14, Great = 15, Excellent = 16, Amazing = 17,
    FreshScreen = 18, Failed = 19, ReviveCountDown = 20, ResultNormal = 21, ResultNewRecord = 22, Unbelievable = 23,
    ScoreAdd = 24, ClickBubble = 25, SceneTrans = 26, BrainLevelComplete = 27, PuzzleSuccess = 28, PuzzleFail = 29,
}

public enum LineDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    TopToBottom = 2,
    BottomToTop = 3,
}

public struct ShakeInfo
{
    public float Duration, AmplitudeX, AmplitudeY, FrequencyX, FrequencyY, RandomDegreeX, RandomDegreeY;
}

public static class ScreenShakeDefine
{
    public static readonly ShakeInfo Shake1 = new() { Duration = 0.2f, AmplitudeX = 3.2f, AmplitudeY = 3.2f, FrequencyX = 4.8f, FrequencyY = 4.8f, RandomDegreeX = 0.4f, RandomDegreeY = 0.4f };
    public static readonly ShakeInfo Shake2 = new() { Duration = 0.2f, AmplitudeX = 4.8f, AmplitudeY = 4.8f, FrequencyX = 4.8f, FrequencyY = 4.8f, RandomDegreeX = 0.4f, RandomDegreeY = 0.4f };
    public static readonly ShakeInfo Shake3 = new() { Duration = 0.2f, AmplitudeX = 6.4f, AmplitudeY = 6.4f, FrequencyX = 4.8f, FrequencyY = 4.8f, RandomDegreeX = 0.4f, RandomDegreeY = 0.4f };
}

public enum PfxType
{
    None = 0,
    TutorialHand = 1,
}

/// <summary>One showing of a pooled effect.</summary>
public struct PfxInfo
{
    public int PfxType;
    public Transform? Parent;
    public bool IsWorld;
    public Vector3 OriginPos;
    public Vector3 TargetPos;

    public PfxInfo(int pfxType)
    {
        PfxType = pfxType;
        Parent = null;
        IsWorld = false;
        OriginPos = Vector3.zero;
        TargetPos = Vector3.zero;
    }
}

/// <summary>A pooled effect instance.</summary>
public class PfxBehaviour : MonoBehaviour
{
}

/// <summary>The sweep over one cleared row or column: a bright band that runs along the line and fades.</summary>
public sealed class LineClearEffect : MonoBehaviour
{
    internal Image _image = null!;
    internal Image? _flash;
    internal float _length = 800f;
    private float _started = -1f;
    private LineDirection _direction;
    private Color _color;

    public string? PlayName { get; private set; }
    public LineDirection Direction => _direction;

    public void Init(string playName, LineDirection direction)
    {
        PlayName = playName;
        _direction = direction;
        gameObject.SetActive(true);
        _started = Time.time;
        _color = BlockColors.Of(FromAnimName(playName));
        Animate(0f);
    }

    private static Game.MorvikCore.EBlockColor FromAnimName(string name) => name switch
    {
        "lv" => Game.MorvikCore.EBlockColor.Green,
        "yellow" or "huang" => Game.MorvikCore.EBlockColor.Yellow,
        "red" => Game.MorvikCore.EBlockColor.Red,
        "zi" => Game.MorvikCore.EBlockColor.Purple,
        "ju" => Game.MorvikCore.EBlockColor.Orange,
        "tianlan" => Game.MorvikCore.EBlockColor.SkyBlue,
        _ => Game.MorvikCore.EBlockColor.Blue,
    };

    protected override void Update()
    {
        if (_started < 0) return;
        float t = Time.time - _started;
        if (t >= 1f)
        {
            _started = -1f;
            gameObject.SetActive(false);
            return;
        }
        Animate(t);
    }

    private void Animate(float t)
    {
        bool vertical = _direction is LineDirection.TopToBottom or LineDirection.BottomToTop;
        bool backwards = _direction is LineDirection.RightToLeft or LineDirection.TopToBottom;
        float run = Mathf.Clamp01(t / 0.45f);
        float along = (run - 0.5f) * _length * (backwards ? -1f : 1f);
        var rt = _image.rectTransform;
        rt.localEulerAngles = new Vector3(0, 0, vertical ? 90f : 0f);
        rt.localScale = new Vector3(backwards ? -1f : 1f, 1f + 0.4f * (1f - run), 1f);
        rt.anchoredPosition = vertical ? new Vector2(0, along) : new Vector2(along, 0);
        float a = t < 0.45f ? 1f : Mathf.Clamp01(1f - (t - 0.45f) / 0.5f);
        _image.color = new Color(Mathf.Lerp(_color.r, 1f, 0.35f), Mathf.Lerp(_color.g, 1f, 0.35f), Mathf.Lerp(_color.b, 1f, 0.35f), a);
        if (_flash != null)
        {
            _flash.rectTransform.localEulerAngles = new Vector3(0, 0, vertical ? 90f : 0f);
            float f = t < 0.08f ? t / 0.08f : Mathf.Clamp01(1f - (t - 0.08f) / 0.6f);
            _flash.color = new Color(_color.r, _color.g, _color.b, 0.85f * f);
        }
    }
}

/// <summary>The combo badge with its number.</summary>
public sealed class ComboEffect : MonoBehaviour
{
    internal Image _badge = null!;
    internal Text _label = null!;
    internal Text _number = null!;
    private float _started = -1f;

    public string? PlayedAnim { get; private set; }
    public int ShownNumber { get; private set; }

    public void Play(int count)
    {
        _started = Time.time;
        PlayedAnim = count == 1 ? "combo1" : count >= 100 ? "combo4" : count >= 10 ? "combo3" : "combo2";
        ShownNumber = count > 1 ? Math.Min(count, 999) : 0;
        _number.gameObject.SetActive(ShownNumber > 0);
        if (ShownNumber > 0) _number.text = ShownNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        transform.localScale = Vector3.zero;
    }

    protected override void Update()
    {
        if (_started < 0) return;
        float t = Time.time - _started;
        float s = t < 0.18f ? Mathf.Lerp(0.2f, 1.15f, t / 0.18f) : t < 0.3f ? Mathf.Lerp(1.15f, 1f, (t - 0.18f) / 0.12f) : 1f;
        transform.localScale = new Vector3(s, s, 1f);
        float a = t < 0.85f ? 1f : Mathf.Clamp01(1f - (t - 0.85f) / 0.25f);
        _badge.color = new Color(1, 1, 1, a);
        _label.color = new Color(1f, 1f, 1f, a);
        _number.color = new Color(1f, 0.9f, 0.3f, a);
    }
}

/// <summary>The floating score text.</summary>
public sealed class ScoreAddEffect : MonoBehaviour
{
    internal Text _text = null!;
    private float _started = -1f;
    private Vector3 _base;
    private bool _placed;

    public string Text => _text.text;

    public void Init(string text)
    {
        _text.text = text;
        _started = Time.time;
        _placed = false;
    }

    protected override void Update()
    {
        if (_started < 0) return;
        if (!_placed)
        {
            _base = transform.localPosition;
            _placed = true;
        }
        float t = Time.time - _started;
        if (t >= 1f)
        {
            _started = -1f;
            gameObject.SetActive(false);
            return;
        }
        float s = t < 0.15f ? Mathf.Lerp(0.4f, 1.1f, t / 0.15f) : Mathf.Lerp(1.1f, 1f, Mathf.Clamp01((t - 0.15f) / 0.1f));
        transform.localScale = new Vector3(s, s, 1f);
        transform.localPosition = _base + new Vector3(0, 60f * Mathf.Clamp01(t / 0.9f), 0);
        var c = _text.color;
        c.a = t < 0.7f ? 1f : Mathf.Clamp01(1f - (t - 0.7f) / 0.3f);
        _text.color = c;
    }
}

/// <summary>The light over the whole board when it is cleared.</summary>
public sealed class ClearBoardEffect : MonoBehaviour
{
    internal Image? _glow;
    private float _started = -1f;
    public bool Played { get; private set; }

    public void Init(Vector3 boardCenter)
    {
        transform.position = boardCenter;
        gameObject.SetActive(false);
    }

    public void PlayAnim()
    {
        gameObject.SetActive(true);
        Played = true;
        _started = Time.time;
    }

    protected override void Update()
    {
        if (_started < 0 || _glow == null) return;
        float t = Time.time - _started;
        _glow.color = new Color(1f, 1f, 0.85f, Mathf.Clamp01(t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f) * 0.8f);
        if (t >= 1f) _started = -1f;
    }
}
