using System.Collections;
using Engine;
using Engine.UI;
using Utils;

namespace UI;

/// <summary>
/// The launch splash: the app icon over a device picture, shown from the first scene until start-up ends. The icon
/// fades in over 2.4 s; <see cref="EndLoading"/> waits for that, fades the splash out in 0.8 s and destroys it 1 s later.
/// </summary>
public sealed class LoadingUI : MonoBehaviour
{
    /// <summary>Length of the icon's fade-in and of the splash's fade-out.</summary>
    public const float FadeSeconds = 0.8f;
    /// <summary>How long the end waits after starting the fade-out before the splash is destroyed.</summary>
    public const float EndHoldSeconds = 1f;

    private static readonly WaitForSeconds EndHold = new(EndHoldSeconds);

    // Loading from creation: an end asked for before the first frame still waits for the fade-in.
    internal bool _loading = true;
    public Image? _pad;
    public Image? _phone;
    public Image? _icon;
    /// <summary>Fades the icon's children (tiles, name) with the icon's own alpha.</summary>
    public CanvasGroup? _iconGroup;
    private Sequence? _sequence;

    /// <summary>True while the icon's fade-in is still running.</summary>
    internal bool IsLoading => _loading;

    /// <summary>
    /// The splash that still covers the screen: from its creation until its fade-out starts it takes every touch and
    /// the Back key, so nothing the player cannot see reacts. Null when none does.
    /// </summary>
    internal static LoadingUI? Covering { get; private set; }

    static LoadingUI() => EngineRuntime.WorldReset += () => Covering = null;

    /// <summary>True while this splash takes the screen's input (until its fade-out starts).</summary>
    public bool TakesInput => ReferenceEquals(Covering, this);

    /// <summary>True while a splash covers the pages of <paramref name="layer"/> (every layer below the splash's own order).</summary>
    public static bool CoversLayer(UILayer layer) => Covering is { } splash && splash && (int)layer < StartupTemplates.SplashSortingOrder;

    protected override void Awake()
    {
        base.Awake();
        Covering = this;
    }

    /// <summary>True once <see cref="EndLoading"/> has been called.</summary>
    internal bool EndRequested { get; private set; }

    protected override void Start() => StartCoroutine(PlayStartLoading());

    /// <summary>Shows the phone picture over the whole splash; the argument is not used.</summary>
    public void StartLoading(int loadingTimeInMS) => SetDeviceImage();

    public void EndLoading()
    {
        if (EndRequested) return;
        EndRequested = true;
        StartCoroutine(EndStartLoading());
    }

    private void SetDeviceImage()
    {
        if (_pad != null) _pad.gameObject.SetActive(false);
        if (_phone == null) return;
        _phone.gameObject.SetActive(true);
        _phone.preserveAspect = false;
        ViewKit.Stretch(_phone.rectTransform);
    }

    /// <summary>The phone picture.</summary>
    public Image? GetDeviceImage() => _phone;

    /// <summary>True on a device whose model name contains "iPad" (any case).</summary>
    public static bool IsIpad() => SystemInfo.deviceModel.Contains("ipad", StringComparison.OrdinalIgnoreCase);

    /// <summary>Sizes <paramref name="image"/> to cover the screen at its sprite's aspect.</summary>
    public static void SetImageSize(Image image)
    {
        var sprite = image.sprite;
        if (sprite == null || sprite.rect.width <= 0f || sprite.rect.height <= 0f || Screen.width <= 0 || Screen.height <= 0) return;
        float w = sprite.rect.width, h = sprite.rect.height;
        float cover = Math.Max(Screen.width / w, Screen.height / h);
        image.rectTransform.sizeDelta = new Vector2(w * cover, h * cover);
        float s = Math.Max(1080f / Screen.width, 1920f / Screen.height);
        image.rectTransform.localScale = new Vector3(s, s, s);
    }

    private IEnumerator PlayStartLoading()
    {
        _loading = true;
        if (_icon != null) _icon.color = new Color(1f, 1f, 1f, 0f);
        if (_iconGroup != null) _iconGroup.alpha = 0f;
        yield return WaitForTool.T800MS;
        _sequence = Tweens.Sequence();
        if (_icon != null) _sequence.Join(_icon.DOFade(1f, FadeSeconds));
        if (_iconGroup != null) _sequence.Join(_iconGroup.DOFade(1f, FadeSeconds));
        yield return WaitForTool.T800MS;
        yield return WaitForTool.T800MS;
        _loading = false;
    }

    private IEnumerator EndStartLoading()
    {
        while (_loading) yield return null;
        ReleaseInput();
        _sequence.Kill();
        _sequence = Tweens.Sequence();
        if (_icon != null) _sequence.Join(_icon.DOFade(0f, FadeSeconds));
        if (_iconGroup != null) _sequence.Join(_iconGroup.DOFade(0f, FadeSeconds));
        if (_phone != null) _sequence.Join(_phone.DOFade(0f, FadeSeconds));
        if (_pad != null) _sequence.Join(_pad.DOFade(0f, FadeSeconds));
        yield return EndHold;
        _sequence.Kill();
        _sequence = null;
        Destroy(gameObject);
    }

    /// <summary>From the fade-out on, the home page under the splash takes touches and keys.</summary>
    private void ReleaseInput()
    {
        if (TakesInput) Covering = null;
        if (_phone != null) _phone.raycastTarget = false;
        if (_pad != null) _pad.raycastTarget = false;
    }

    protected override void OnDestroy()
    {
        ReleaseInput();
        _sequence.Kill();
        _sequence = null;
    }
}
