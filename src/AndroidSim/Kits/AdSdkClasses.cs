using System.Globalization;
using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;

namespace AndroidSim.Kits;

/// <summary>
/// The simulated ad kit behind "com.kelvane.sorvan.adsdk.AdSdkBridge" and "…AdSdkBridgeSettings". A desktop build
/// has no ad network, so fill is off by default: nothing ever loads, every readiness question answers false and the
/// banner is 0 pixels high. With fill on (<c>--ad-fill</c>, or <see cref="AdSdkBridge.Fill"/>) placements load at
/// once, interstitials show as a plain full-screen page of their own and the banner as a plain bar.
/// </summary>
public static class AdSdkClasses
{
    public const string BridgeClass = "com.kelvane.sorvan.adsdk.AdSdkBridge";
    public const string BridgeSettingsClass = "com.kelvane.sorvan.adsdk.AdSdkBridgeSettings";

    public static AdSdkBridge Bridge { get; private set; } = new(new AdSdkLog());
    public static AdSdkBridgeSettings BridgeSettings { get; private set; } = new(new AdSdkLog());

    /// <summary>Every call either class received, in order.</summary>
    public static AdSdkLog Calls { get; private set; } = new();

    /// <summary>Registers both classes with fresh state (at the start of a world); <paramref name="fill"/> turns the simulated ad network on.</summary>
    public static void Register(bool fill = false)
    {
        Calls = new AdSdkLog();
        Bridge = new AdSdkBridge(Calls) { Fill = fill };
        BridgeSettings = new AdSdkBridgeSettings(Calls);
        AndroidBridge.RegisterClass(BridgeClass, Bridge);
        AndroidBridge.RegisterClass(BridgeSettingsClass, BridgeSettings);
    }
}

/// <summary>The calls of the simulated ad kit as text lines ("isReady interstitial classic_game_end … 1"), the latest 512.</summary>
public sealed class AdSdkLog
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Add(string method, params object?[] args)
    {
        string line = args.Length == 0 ? method : method + " " + string.Join(" ", args.Select(Text));
        if (_lines.Count >= 512) _lines.RemoveAt(0);
        _lines.Add(line);
        if (Debug.Level <= LogType.Log) Debug.Log("[AdSdkSim] " + line);
    }

    /// <summary>The lines that start with <paramref name="method"/>.</summary>
    public IEnumerable<string> Of(string method) => _lines.Where(l => l == method || l.StartsWith(method + " ", StringComparison.Ordinal));

    public int IndexOf(string method) => _lines.FindIndex(l => l == method || l.StartsWith(method + " ", StringComparison.Ordinal));

    private static string Text(object? a) => a switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => s.Length == 0 ? "\"\"" : s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "null",
    };
}

/// <summary>"…AdSdkBridgeSettings": the start settings, kept as they were given.</summary>
public sealed class AdSdkBridgeSettings
{
    private readonly AdSdkLog _log;

    internal AdSdkBridgeSettings(AdSdkLog log) => _log = log;

    public string? ProductionId { get; private set; }
    public string? LocalDomainConfigPath { get; private set; }
    public bool Debug { get; private set; }
    public bool ShowLog { get; private set; }
    public bool TestMode { get; private set; }
    public bool ForceLocal { get; private set; }
    public string? MediaSource { get; private set; }
    public string? CampaignId { get; private set; }
    public string? AfStatus { get; private set; }
    public string? Uuid { get; private set; }
    public string? AbTestJson { get; private set; }
    public long InstallTime { get; private set; }

    /// <summary>The receiver of "OnInitSuccess" and "OnInitError".</summary>
    public string? InitListenerCallback { get; private set; }

    public void setProductionId(string? id) { _log.Add(nameof(setProductionId), id); ProductionId = id; }
    public void setLocalDomainConfigPath(string? path) { _log.Add(nameof(setLocalDomainConfigPath), path); LocalDomainConfigPath = path; }
    public void setDebug(bool on) { _log.Add(nameof(setDebug), on); Debug = on; }
    public void setShowLog(bool on) { _log.Add(nameof(setShowLog), on); ShowLog = on; }
    public void setTestMode(bool on) { _log.Add(nameof(setTestMode), on); TestMode = on; }
    public void setForceLocal(bool on) { _log.Add(nameof(setForceLocal), on); ForceLocal = on; }
    public void setMediaSource(string? value) { _log.Add(nameof(setMediaSource), value); MediaSource = value; }
    public void setCampaignId(string? value) { _log.Add(nameof(setCampaignId), value); CampaignId = value; }
    public void setAfStatus(string? value) { _log.Add(nameof(setAfStatus), value); AfStatus = value; }
    public void setUuid(string? value) { _log.Add(nameof(setUuid), value); Uuid = value; }
    public void setAbTestJson(string? json) { _log.Add(nameof(setAbTestJson), json); AbTestJson = json; }
    public void setInstallTime(long ms) { _log.Add(nameof(setInstallTime), ms); InstallTime = ms; }
    public void setInitListenerCallback(string? receiver) { _log.Add(nameof(setInitListenerCallback), receiver); InitListenerCallback = receiver; }
}

/// <summary>"…AdSdkBridge": the kit's calls, answered as receiver messages on the next frame.</summary>
public sealed class AdSdkBridge
{
    /// <summary>The name the simulated network reports as the serving platform.</summary>
    public const string NetworkName = "sorvanads";

    /// <summary>A phone banner's height in device-independent units.</summary>
    public const int BannerHeightDp = 50;

    private readonly AdSdkLog _log;
    private readonly Dictionary<string, string> _listeners = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private AdPage? _page;
    private BannerBar? _banner;

    internal AdSdkBridge(AdSdkLog log) => _log = log;

    /// <summary>Whether the simulated network fills requests; off by default.</summary>
    public bool Fill { get; set; }

    /// <summary>When set, the banner's height in screen pixels with fill on; otherwise 50 dp at the screen's density.</summary>
    public int? BannerHeightPixelOverride { get; set; }

    /// <summary>When set, "init" answers "OnInitError" with this text instead of "OnInitSuccess".</summary>
    public string? InitError { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>The ad page that is up, if any.</summary>
    public AdPage? Page => _page != null && _page ? _page : null;

    /// <summary>The banner bar that is up, if any.</summary>
    public BannerBar? Banner => _banner != null && _banner ? _banner : null;

    public bool IsLoaded(string placementId) => _loaded.Contains(placementId);

    /// <summary>The banner's height in screen pixels: 0 without fill.</summary>
    public float BannerHeightPixel => !Fill ? 0f : BannerHeightPixelOverride ?? BannerHeightDp * MathF.Round(Screen.dpi / 160f);

    public void init()
    {
        _log.Add(nameof(init));
        Initialized = true;
        string receiver = AdSdkClasses.BridgeSettings.InitListenerCallback ?? "EventCallback_Listener";
        if (InitError != null) PlatformMessages.Send(receiver, "OnInitError", InitError);
        else PlatformMessages.Send(receiver, "OnInitSuccess", null);
    }

    public void setADListener(string? placementId, string? receiverName)
    {
        _log.Add(nameof(setADListener), placementId, receiverName);
        if (placementId != null && receiverName != null) _listeners[placementId] = receiverName;
    }

    public void setAdImpressionListener(string? receiverName) => _log.Add(nameof(setAdImpressionListener), receiverName);

    public void setMuteAd(bool mute) => _log.Add(nameof(setMuteAd), mute);

    public void load(string? placementId)
    {
        _log.Add(nameof(load), placementId);
        if (placementId == null || !Fill) return;
        _loaded.Add(placementId);
        if (_listeners.TryGetValue(placementId, out var receiver)) PlatformMessages.Send(receiver, "OnADLoaded", NetworkName);
    }

    public void setBannerSize(string? placementId, int size) => _log.Add(nameof(setBannerSize), placementId, size);

    public float getBannerHeightPixel(string? placementId)
    {
        _log.Add(nameof(getBannerHeightPixel), placementId);
        return BannerHeightPixel;
    }

    public float getBannerOffsetPixel(string? placementId)
    {
        _log.Add(nameof(getBannerOffsetPixel), placementId);
        return 0f;
    }

    private bool Ready(string? placementId) => Fill && placementId != null && _loaded.Contains(placementId);

    private static string Answer(bool value, int id) => (value ? "True " : "False ") + id.ToString(CultureInfo.InvariantCulture);

    public void isValid(string? placementId, string? positionId, string? receiverName, int callbackId)
    {
        _log.Add(nameof(isValid), placementId, positionId, receiverName, callbackId);
        if (receiverName != null) PlatformMessages.Send(receiverName, "IsValid", Answer(Ready(placementId), callbackId));
    }

    public void getValidAdInfo(string? placementId, string? positionId, string? receiverName, int callbackId)
    {
        _log.Add(nameof(getValidAdInfo), placementId, positionId, receiverName, callbackId);
        if (receiverName == null) return;
        bool ready = Ready(placementId);
        string filled = ready
            ? $",\"AdFilledData\":{{\"PlacementId\":\"{placementId}\",\"Position\":\"{positionId}\",\"Platform\":\"{NetworkName}\",\"AdType\":\"{placementId}\",\"Ecpm\":0}}"
            : string.Empty;
        PlatformMessages.Send(receiverName, "GetValidAdInfo",
            $"{{\"CallbackId\":{callbackId.ToString(CultureInfo.InvariantCulture)},\"AdUnitInfo\":{{\"IsValid\":{(ready ? "true" : "false")}{filled}}}}}");
    }

    public void isReady(string? placementId, string? positionId, string? adShowId, string? receiverName, int callbackId)
    {
        _log.Add(nameof(isReady), placementId, positionId, adShowId, receiverName, callbackId);
        if (receiverName != null) PlatformMessages.Send(receiverName, "IsReady", Answer(Ready(placementId), callbackId));
    }

    public void show(string? placementId, string? positionId, string? adShowId)
    {
        _log.Add(nameof(show), placementId, positionId, adShowId);
        if (placementId == null) return;
        _listeners.TryGetValue(placementId, out var receiver);
        if (!Ready(placementId))
        {
            if (receiver != null)
                PlatformMessages.Send(receiver, "OnError", $"{{\"platform\":\"{NetworkName}\",\"code\":\"1100\",\"msg\":\"try to show an invalid ad\"}}");
            return;
        }
        // One show uses the loaded ad; the simulated network has the next one at once.
        if (Page is { } open) open.Close(sendClose: false);
        _page = AdPage.Open(placementId, positionId ?? string.Empty, () => OnPageClosed(placementId));
        if (receiver != null) PlatformMessages.Send(receiver, "OnADShow", NetworkName);
    }

    private void OnPageClosed(string placementId)
    {
        _log.Add("closed", placementId);
        _page = null;
        if (_listeners.TryGetValue(placementId, out var receiver)) PlatformMessages.Send(receiver, "OnADClose", NetworkName);
    }

    public void showBanner(string? placementId, int position, int offset, string? positionId, bool relativeSafeArea, string? bgColor)
    {
        _log.Add(nameof(showBanner), placementId, position, offset, positionId, relativeSafeArea, bgColor);
        int height = (int)BannerHeightPixel;
        if (height <= 0 || Banner != null) return;
        _banner = BannerBar.Open(height, position == 1);
    }

    public void hideBanner(string? placementId)
    {
        _log.Add(nameof(hideBanner), placementId);
        if (Banner is { } bar) UnityLikeDestroy(bar.gameObject);
        _banner = null;
    }

    public void requestForCampaign(string? mediaSource, string? campaignId, string? afStatus) =>
        _log.Add(nameof(requestForCampaign), mediaSource, campaignId, afStatus);

    public void showNetworkDebugger() => _log.Add(nameof(showNetworkDebugger));

    private static void UnityLikeDestroy(GameObject go) => Engine.Object.Destroy(go);
}

/// <summary>The colours of the simulated ad views: the game's own warm palette.</summary>
internal static class AdColors
{
    public static readonly Color Brown = new(99 / 255f, 42 / 255f, 5 / 255f, 1f);
    public static readonly Color Cream = new(1f, 234 / 255f, 179 / 255f, 1f);
    public static readonly Color Gold = new(253 / 255f, 226 / 255f, 160 / 255f, 1f);
    public static readonly Color Orange = new(237 / 255f, 84 / 255f, 0f, 1f);
}

/// <summary>The simulated interstitial: a full-screen page above everything, taking every touch, closed by its button.</summary>
public sealed class AdPage : MonoBehaviour
{
    /// <summary>Above every page layer and the touch ripples.</summary>
    public const int SortingOrder = 20000;

    public const string ObjectName = "SimulatedAdPage";

    // Two text sizes only: each new size is a glyph atlas to rasterise on the page's first frame (on a 540 x 960
    // screen these are 96 and 28 pixels; the banner's label shares the smaller one).
    private const int TitleSize = 192;
    private const int LineSize = 56;

    private Action? _onClosed;

    public Button CloseButton { get; private set; } = null!;
    public string Placement { get; private set; } = string.Empty;
    public string Position { get; private set; } = string.Empty;

    internal static AdPage Open(string placement, string position, Action onClosed)
    {
        var root = Node(null, ObjectName);
        DontDestroyOnLoad(root.gameObject);
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        root.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        root.gameObject.AddComponent<GraphicRaycaster>();
        var page = root.gameObject.AddComponent<AdPage>();
        page.Placement = placement;
        page.Position = position;
        page._onClosed = onClosed;

        var back = AddImage(root, "Background", AdColors.Cream);
        Stretch(back.rectTransform);
        back.raycastTarget = true; // nothing under the ad takes a touch

        var rim = AddImage(root, "Rim", AdColors.Brown);
        rim.raycastTarget = false;
        Place(rim.rectTransform, new Vector2(0f, 60f), new Vector2(824f, 824f));
        var card = AddImage(rim.transform, "Card", AdColors.Gold);
        card.raycastTarget = false;
        Stretch(card.rectTransform, 12f);
        Place(AddText(card.transform, "Title", "Ad", TitleSize, AdColors.Brown).rectTransform, new Vector2(0f, 120f), new Vector2(760f, 300f));
        Place(AddText(card.transform, "Placement", placement, LineSize, AdColors.Brown).rectTransform, new Vector2(0f, -110f), new Vector2(760f, 90f));
        Place(AddText(card.transform, "Position", position, LineSize, AdColors.Brown).rectTransform, new Vector2(0f, -210f), new Vector2(760f, 80f));

        page.CloseButton = AddButton(root, "Close", AdColors.Orange, "Close", LineSize, Color.white, page.OnCloseClick);
        Anchor((RectTransform)page.CloseButton.transform, new Vector2(1f, 1f), new Vector2(-40f, -60f), new Vector2(260f, 120f));
        return page;
    }

    private void OnCloseClick() => Close(sendClose: true);

    /// <summary>Takes the page down; with <paramref name="sendClose"/> the kit reports the close.</summary>
    internal void Close(bool sendClose)
    {
        var onClosed = _onClosed;
        _onClosed = null;
        Destroy(gameObject);
        if (sendClose) onClosed?.Invoke();
    }
}

/// <summary>The simulated banner: a plain bar of the reported height at the bottom (or top) of the screen, over the game.</summary>
public sealed class BannerBar : MonoBehaviour
{
    /// <summary>Above every page layer and the ripples, below the ad page.</summary>
    public const int SortingOrder = 19000;

    public const string ObjectName = "SimulatedBanner";

    public int HeightPixel { get; private set; }

    internal static BannerBar Open(int heightPixel, bool top)
    {
        // One canvas unit is one screen pixel here, so the bar is exactly the height the kit reported.
        var root = Node(null, ObjectName);
        DontDestroyOnLoad(root.gameObject);
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        root.gameObject.AddComponent<GraphicRaycaster>();
        var bar = root.gameObject.AddComponent<BannerBar>();
        bar.HeightPixel = heightPixel;

        float y = top ? 1f : 0f;
        var strip = AddImage(root, "Bar", AdColors.Brown);
        strip.raycastTarget = true; // a banner takes the touches that land on it
        Anchor(strip.rectTransform, new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), Vector2.zero, new Vector2(0f, heightPixel));
        int rim = Math.Max(1, heightPixel / 25);
        var fill = AddImage(strip.transform, "Fill", AdColors.Cream);
        fill.raycastTarget = false;
        Anchor(fill.rectTransform, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(0f, top ? rim / 2f : -rim / 2f), new Vector2(0f, -rim));
        int label = Math.Max(8, heightPixel * 11 / 20);
        var tag = AddImage(fill.transform, "Tag", AdColors.Gold);
        tag.raycastTarget = false;
        Anchor(tag.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(label * 2.4f, heightPixel * 0.7f));
        Stretch(AddText(tag.transform, "Label", "Ad", label, AdColors.Brown).rectTransform);
        return bar;
    }
}
