using System.Collections;
using Engine;
using Engine.UI;

namespace Presentation;

/// <summary>The way a line sweep runs.</summary>
public enum LineDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    TopToBottom = 2,
    BottomToTop = 3,
}

/// <summary>The sweep over one cleared row or column: plays once and hides itself 1 s after each start.</summary>
public sealed class LineClearEffect : MonoBehaviour
{
    public static readonly Vector3 LeftToRight = new(-1, -1, 1);
    public static readonly Vector3 RightToLeft = new(1, 1, 1);
    public static readonly Vector3 TopToBottom = new(1, 1, 1);
    public static readonly Vector3 BottomToTop = new(-1, -1, 1);

    /// <summary>How long a sweep shows after each start, in seconds.</summary>
    public const float ShowSeconds = 1f;

    internal SkeletonGraphic? _skeleton;

    /// <summary>When the sweep hides itself (scaled time); infinity while it is not counting.</summary>
    private float _hideAt = float.PositiveInfinity;

    /// <summary>
    /// Plays <paramref name="playName"/> once and sets the direction's scale. Starting again restarts the animation
    /// and its 1 s, so a restarted sweep is never cut short.
    /// </summary>
    public void Init(string playName, LineDirection direction)
    {
        gameObject.SetActive(true);
        if (_skeleton != null && _skeleton.valid && _skeleton.skeletonData?.FindAnimation(playName) != null)
        {
            var entry = _skeleton.AnimationState.SetAnimation(0, playName, false);
            entry.MixDuration = 0;
        }
        _hideAt = isActiveAndEnabled ? Time.time + ShowSeconds : float.PositiveInfinity;
        switch (direction)
        {
            case LineDirection.LeftToRight: transform.localScale = LeftToRight; break;
            case LineDirection.RightToLeft: transform.localScale = RightToLeft; break;
            case LineDirection.TopToBottom: transform.localScale = TopToBottom; break;
            case LineDirection.BottomToTop: transform.localScale = BottomToTop; break;
        }
    }

    protected override void Update()
    {
        if (Time.time < _hideAt) return;
        _hideAt = float.PositiveInfinity;
        gameObject.SetActive(false);
    }

    /// <summary>A sweep hidden by anything else stops its count; the next start counts again.</summary>
    protected override void OnDisable() => _hideAt = float.PositiveInfinity;

    public void UpdateTheme(SkeletonData data)
    {
        if (_skeleton == null) return;
        _skeleton.skeletonData = data;
        _skeleton.Initialize(true);
    }
}

/// <summary>The number on the combo badge, one text object per digit count.</summary>
public sealed class ComboText : MonoBehaviour
{
    public GameObject? SingleNumObj;
    public Text? SingleNumText;
    public GameObject? MultiNumObj;
    public Text? MultiNumText;
    public GameObject? ThreeDigitsObj;
    public Text? ThreeDigitsText;
    public Animation? Anim;

    private static readonly string[] Numbers = BuildNumbers();

    private static string[] BuildNumbers()
    {
        var numbers = new string[1000];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers;
    }

    public void PlayAnim(int comboNum)
    {
        int n = Math.Clamp(comboNum, 0, 999);
        SingleNumObj?.SetActive(n < 10);
        MultiNumObj?.SetActive(n is >= 10 and < 100);
        ThreeDigitsObj?.SetActive(n >= 100);
        var text = n < 10 ? SingleNumText : n < 100 ? MultiNumText : ThreeDigitsText;
        if (text != null) text.text = Numbers[n];
        Anim?.Play();
    }
}

/// <summary>
/// The combo badge: an animation by the size of the combo, lettered "Combo" and, from 2, "Combo x" with its number;
/// the lettering pops with the badge.
/// </summary>
public sealed class ComboEffect : MonoBehaviour
{
    public const string Combo1Anim = "combo1";
    public const string Combo2To9Anim = "combo2";
    public const string Combo10To99Anim = "combo3";
    public const string Combo100To999Anim = "combo4";

    public const string Lettering = "Combo";
    public const string LetteringWithNumber = "Combo x";

    /// <summary>Where the lettering's halves meet when the number stands beside it (badge units from its middle).</summary>
    public const float NumberSeam = 36f;

    public SkeletonGraphic? combo;
    public ComboText? text;
    /// <summary>The word on the badge; the number (<see cref="text"/>) stands to its right from combo 2 on.</summary>
    public Text? label;

    /// <summary>The animation last started, for inspection.</summary>
    public string? PlayingAnim { get; private set; }

    public void Play(int count)
    {
        // From the setup pose, without blending in from the badge's last show.
        if (combo != null && combo.valid) combo.AnimationState.ClearTracks();
        else combo?.Initialize(false);
        string anim;
        if (count > 1)
        {
            if (text != null)
            {
                text.gameObject.SetActive(true);
                text.PlayAnim(count);
            }
            anim = count < 10 ? Combo2To9Anim : count >= 100 ? Combo100To999Anim : Combo10To99Anim;
        }
        else
        {
            text?.gameObject.SetActive(false);
            // Without a number the lettering still pops in with the badge.
            text?.Anim?.Play();
            anim = count == 1 ? Combo1Anim : Combo2To9Anim;
        }
        SetLabel(count > 1);
        PlayingAnim = anim;
        if (combo != null && combo.valid && combo.skeletonData?.FindAnimation(anim) != null) combo.AnimationState.SetAnimation(0, anim, false);
    }

    private void SetLabel(bool withNumber)
    {
        if (label == null) return;
        label.text = withNumber ? LetteringWithNumber : Lettering;
        label.alignment = withNumber ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter;
        var rect = label.rectTransform;
        rect.anchoredPosition = new Vector2(withNumber ? NumberSeam - rect.sizeDelta.x / 2f : 0f, rect.anchoredPosition.y);
    }
}

/// <summary>
/// A floating score text: it pops in, rises about one cell while it holds and fades out, and deactivates itself 1 s
/// after it is given its text.
/// </summary>
public sealed class ScoreAddEffect : MonoBehaviour
{
    /// <summary>How long the number shows, in seconds.</summary>
    public const float ShowSeconds = 1f;

    /// <summary>How far the text rises, in its parent's units (about one board cell).</summary>
    public const float Rise = 100f;
    public const float Life = 1f;

    internal Text? _text;
    private float _started = -1f;
    private float _hideAt = float.PositiveInfinity;
    private Color _color = Color.white;

    /// <summary>Which template the number was made from (the board effects keep one pool for each).</summary>
    public bool Highlighted { get; set; }

    public void Init(string text) => Init(text.AsSpan());

    /// <summary>Shows the characters and hides the number <see cref="ShowSeconds"/> later.</summary>
    public void Init(ReadOnlySpan<char> text)
    {
        if (_text != null)
        {
            _text.SetText(text);
            _color = _text.color;
            _color.a = 1f;
        }
        _started = Time.time;
        Animate(0f);
        _hideAt = isActiveAndEnabled ? Time.time + ShowSeconds : float.PositiveInfinity;
    }

    protected override void Update()
    {
        if (_started >= 0f) Animate(Time.time - _started);
        if (Time.time < _hideAt) return;
        _hideAt = float.PositiveInfinity;
        _started = -1f;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The text at <paramref name="t"/> seconds: a back-eased pop in its first 0.2 s, a rise eased out over 0.7 s, a
    /// quick fade in and a fade out over its last 0.3 s.
    /// </summary>
    private void Animate(float t)
    {
        if (_text == null) return;
        float pop = t < 0.2f ? EaseFunctions.Evaluate(Ease.OutBack, t / 0.2f) : 1f;
        float scale = 0.6f + 0.4f * pop;
        _text.rectTransform.localScale = new Vector3(scale, scale, 1f);
        float rise = 1f - MathF.Pow(1f - Mathf.Clamp01(t / 0.7f), 3f);
        _text.rectTransform.anchoredPosition = new Vector2(0f, Rise * rise);
        float alpha = t < 0.1f ? t / 0.1f : t > Life - 0.3f ? Mathf.Clamp01((Life - t) / 0.3f) : 1f;
        var c = _color;
        c.a = alpha;
        _text.color = c;
    }
}

/// <summary>The board-cleared light over the board's centre; stays shown after playing until the next Init.</summary>
public sealed class ClearBoardEffect : MonoBehaviour
{
    private static readonly WaitForSeconds Wait = new(1f);

    internal SkeletonGraphic? _clearBoardAnim;
    internal Animation? _clearAnim;
    internal Animation? _scaleAnim;

    public void Init(Vector3 boardCenter)
    {
        transform.position = boardCenter;
        gameObject.SetActive(false);
    }

    public void PlayAnim()
    {
        gameObject.SetActive(true);
        if (_clearBoardAnim != null && _clearBoardAnim.valid && _clearBoardAnim.skeletonData?.FindAnimation("clear") != null)
            _clearBoardAnim.AnimationState.SetAnimation(0, "clear", false);
        if (_clearAnim != null)
        {
            _clearAnim.gameObject.SetActive(true);
            _clearAnim.Play();
        }
        _scaleAnim?.Play();
    }

    public IEnumerator AutoHide()
    {
        yield return Wait;
        gameObject.SetActive(false);
    }
}

/// <summary>The heart-mode frame: a strong beat into a looping idle; entering and leaving are idempotent.</summary>
public sealed class HeartBeat : MonoBehaviour
{
    internal SkeletonGraphic? _skeleton;
    private bool _inHeartBeat;

    public bool InHeartBeat => _inHeartBeat;

    public void EnterMode()
    {
        if (_inHeartBeat) return;
        _inHeartBeat = true;
        _skeleton?.gameObject.SetActive(true);
        PlayEnterBeat();
    }

    private void PlayEnterBeat()
    {
        if (_skeleton == null || !_skeleton.valid) return;
        var state = _skeleton.AnimationState;
        state.SetAnimation(0, "strong", false);
        state.AddAnimation(0, "idle", true, 0.7f);
    }

    public void PlayHeartbeat()
    {
        if (_inHeartBeat) PlayEnterBeat();
    }

    public void ExitMode()
    {
        if (!_inHeartBeat) return;
        _inHeartBeat = false;
        if (_skeleton == null || !_skeleton.valid) return;
        _skeleton.AnimationState.ClearTracks();
        _skeleton.AnimationState.SetAnimation(0, "end", false);
    }

    public void UpdateTheme(SkeletonData data)
    {
        if (_skeleton == null) return;
        _skeleton.gameObject.SetActive(true);
        _skeleton.skeletonData = data;
        _skeleton.Initialize(true);
        if (_inHeartBeat) _skeleton.AnimationState.SetAnimation(0, "idle", true);
        else _skeleton.gameObject.SetActive(false);
    }
}

/// <summary>The heart-mode frame driven by an animator.</summary>
public sealed class HeartBeatAni : MonoBehaviour
{
    private static readonly int ClearId = Animator.StringToHash("Clear");
    private static readonly int InModeId = Animator.StringToHash("InMode");

    public Animator? animator;

    public void EnterMode() => animator?.SetBool(InModeId, true);

    public void ExitMode() => animator?.SetBool(InModeId, false);

    public void TriggerClear() => animator?.SetTrigger(ClearId);
}
