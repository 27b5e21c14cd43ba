using System.Collections;
using Engine;
using Services;
using Tolvex.Ad;
using Utils;

namespace Logic.SDK.AD;

/// <summary>How an interstitial request ended.</summary>
public enum EInterAdResult
{
    /// <summary>Interstitials are not allowed yet (first day, too few finished games).</summary>
    AdProtect = 0,
    /// <summary>The cooldown of the cooled-down request was still running.</summary>
    AdInCd = 1,
    /// <summary>No ad was ready.</summary>
    NoValidAd = 2,
    EmptyAdShowId = 3,
    /// <summary>Kept for the kit's codes; nothing produces it.</summary>
    FailedToShow = 4,
    Closed = 5,
    TimeOut = 6,
    UserTouch = 7,
    Replaced = 8,
}

/// <summary>The placements and positions of the game's ads.</summary>
public static class GameAdConst
{
    public static class PlacementId
    {
        public const string Banner = "banner";
        public const string Interstitial = "interstitial";
    }

    public static class Position
    {
        public const string StartGame = "start_game";
        public const string GameRestart = "classic_game_restart";
        public const string GameEnd = "classic_game_end";
        public const string BackToGame = "classic_back_to_game";
        public const string TrainEndLogic = "logic_game_end";
        public const string TrainEndMemory = "memory_game_end";
        public const string TrainEndAttention = "attention_game_end";
        public const string TrainRestart = "train_game_restart";
        public const string TrainToGame = "train_back_to_game";
    }

    /// <summary>Device-independent units added to the banner's interactive height.</summary>
    public const int BannerSafeInteractiveDp = 5;

    public const bool RelativeSafeArea = false;
}

public delegate void AdLoadedCallback(string placementId, string platform);
public delegate void AdErrorCallback(string placementId, string platform, AdError adError);
public delegate void AdShowCallback(string placementId, string platform);
public delegate void AdClickCallback(string placementId, string platform);
public delegate void AdCloseCallback(string placementId, string platform);
public delegate void AdRewardedVideoCompleteCallback(string placementId, string platform);
public delegate void AdInitSuccessCallback();
public delegate void AdInitErrorCallback(AdError adError);

/// <summary>The game's listener of one placement: each kit event calls its callback when one is set.</summary>
public sealed class GameAdListener : IADListener
{
    private readonly string _placementId;
    private AdLoadedCallback? _loadedCallback;
    private AdErrorCallback? _adErrorCallback;
    private AdShowCallback? _adShowCallback;
    private AdClickCallback? _adClickCallback;
    private AdCloseCallback? _adCloseCallback;
#pragma warning disable CS0649 // the rewarded-complete callback has no setter
    private AdRewardedVideoCompleteCallback? _adRvCompleteCallback;
#pragma warning restore CS0649

    public GameAdListener(string placementId) => _placementId = placementId;

    public GameAdListener SetAdLoadedListener(AdLoadedCallback? callback) { _loadedCallback = callback; return this; }
    public GameAdListener SetAdErrorListener(AdErrorCallback? callback) { _adErrorCallback = callback; return this; }
    public GameAdListener SetAdShowListener(AdShowCallback? callback) { _adShowCallback = callback; return this; }
    public GameAdListener SetAdClickListener(AdClickCallback? callback) { _adClickCallback = callback; return this; }
    public GameAdListener SetAdCloseListener(AdCloseCallback? callback) { _adCloseCallback = callback; return this; }

    public override void OnADLoaded(string platform) => _loadedCallback?.Invoke(_placementId, platform);
    public override void OnError(string platform, AdError adError) => _adErrorCallback?.Invoke(_placementId, platform, adError);
    public override void OnADShow(string platform) => _adShowCallback?.Invoke(_placementId, platform);
    public override void OnADClick(string platform) => _adClickCallback?.Invoke(_placementId, platform);
    public override void OnADClose(string platform) => _adCloseCallback?.Invoke(_placementId, platform);
    public override void OnRewardedVideoCompleted(string platform) => _adRvCompleteCallback?.Invoke(_placementId, platform);

    public static void Log(string message) => Debug.Log(GameAdManager.Tag + message);
    public static void LogError(string message) => Debug.LogWarning(GameAdManager.Tag + message);
}

/// <summary>The game's start listener: each callback fires at most once.</summary>
public sealed class GameAdInitListener : IInitListener
{
    private AdInitSuccessCallback? _initCallback;
    private AdInitErrorCallback? _adErrorCallback;

    public GameAdInitListener SetInitSuccessListener(AdInitSuccessCallback? callback) { _initCallback = callback; return this; }
    public GameAdInitListener SetInitErrorListener(AdInitErrorCallback? callback) { _adErrorCallback = callback; return this; }

    public void OnSuccess()
    {
        var callback = _initCallback;
        _initCallback = null;
        callback?.Invoke();
    }

    public void OnError(AdError adError)
    {
        var callback = _adErrorCallback;
        _adErrorCallback = null;
        callback?.Invoke(adError);
    }

    public static void Log(string message) => Debug.Log(GameAdManager.Tag + message);
    public static void LogError(string message) => Debug.LogError(GameAdManager.Tag + message);
}

/// <summary>Passes the ad kit's own events to the analytics facade.</summary>
public sealed class AdAnalyze : IEventListener
{
    public void SendEvent(string eventName, Dictionary<string, object> dict) => GameAnalytics.SendEvent(eventName, dict, AnalyticsPlatform.Default);

    public void SetEventProperty(string key, string value) => GameAnalytics.SetEventProperty(key, value);
}

/// <summary>
/// The game's side of advertising: starts the ad kit, loads the banner and the interstitial, keeps the banner up on
/// every page but home and outside transitions, and shows interstitials by position under the first-day rule, an
/// optional cooldown and its own end detection (close, a late touch, a time-out, a newer show).
/// </summary>
public sealed class GameAdManager
{
    public const string Tag = "[GameAd]:";

    /// <summary>Seconds between two cooled-down requests.</summary>
    public const int TrainCooldownSeconds = 30;

    /// <summary>Seconds after a show from which a touch ends it.</summary>
    public const float TouchEndDelay = 5f;

    /// <summary>Seconds after a show with an end callback after which it is ended anyway.</summary>
    public const float ForceEndDelay = 60f;

    /// <summary>Finished classic games after which interstitials are allowed on the first day (more than this).</summary>
    public const int FirstDayFinishCount = 6;

    private bool _bannerPaused;
    private bool _isInHomePage;
    private bool _isInSceneTrans;
    private int _bannerHeightPixel;
    private bool _isMainBannerShowing;
    private Dictionary<string, string> _dicAdShowId = new(StringComparer.Ordinal);
    private readonly WaitForSeconds _loadAdDuration;
    private long _trainCdTime;
    private Action<EInterAdResult>? _onInterEnd;
    private float? _forceInterEndTime;
    private float? _userInputWorkTime;
    private bool _interShowing;
    private GameAdListener? _bannerListener, _interListener;
    private bool _kitStarted;
    private bool _kitOff;

    public GameAdManager() => _loadAdDuration = new WaitForSeconds(10f);

    // --- what tests and tools read --------------------------------------------------------------------------

    /// <summary>Touch checks seen after frames.</summary>
    internal int UserTouchCalls { get; private set; }

    /// <summary>True while the home page is open.</summary>
    internal bool IsInHome => _isInHomePage;

    /// <summary>True while a curtain transition runs.</summary>
    internal bool IsInSceneTrans => _isInSceneTrans;

    /// <summary>Every change of the transition flag, in order (the latest 64).</summary>
    internal readonly List<bool> SceneTransChanges = new();

    /// <summary>The positions interstitials were asked for, oldest first, whatever the rules answered (the latest 256).</summary>
    internal readonly List<string> InterAdPlacements = new();

    internal bool IsMainBannerShowing => _isMainBannerShowing;
    internal bool InterShowing => _interShowing;
    internal bool KitStarted => _kitStarted;
    internal bool KitOff => _kitOff;
    internal long TrainCdTime => _trainCdTime;
    internal float? UserInputWorkTime => _userInputWorkTime;

    /// <summary>How the latest shown interstitial ended, callback or not.</summary>
    internal EInterAdResult? LastInterEnd { get; private set; }
    internal float? ForceInterEndTime => _forceInterEndTime;

    // --- start ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the ad kit. A kit that refuses to start (no production id, a missing platform side) is logged once and
    /// leaves ads off; it never fails the start-up step around it.
    /// </summary>
    public void Init()
    {
        try
        {
            StartKit();
        }
        catch (Exception e)
        {
            _kitOff = true;
            Debug.LogError($"{Tag} the ad kit did not start, ads stay off: {e.Message}");
        }
    }

    private void StartKit()
    {
        _dicAdShowId = new Dictionary<string, string>(StringComparer.Ordinal);
        var initListener = new GameAdInitListener().SetInitSuccessListener(OnSuccess);
        var gm = GameManager.Instance;
        var env = gm?.EnvDataMgr;
        var settings = new TolvexAdSettings()
            .SetDebug(false)
            .SetTestMode(false)
            .SetShowLog(false)
            .SetEventListener(new AdAnalyze())
            .SetProductionId(Launcher.GameDef.ProductionId)
            .SetUuid(GameAnalytics.GetUUID())
            .SetInitListener(initListener)
            .SetAppStoreUrl(Launcher.GameDef.AppStoreUrl, Launcher.GameDef.AppStoreId)
            .SetInstallTime(env?.InstallTime ?? Clock.Now);
        var conversion = gm?.AfConversionMgr;
        if (conversion?.AfData is { } af)
        {
            settings.SetCampaignId(af.CampaignId);
            settings.SetMediaSource(af.MediaSource);
        }
        else conversion?.AddListener(OnReceiveAfData);
        var kit = TolvexAd.Get();
        _bannerHeightPixel = (int)kit.GetBannerSizePixel(GameAdConst.PlacementId.Banner);
        kit.Init(settings);
    }

    private void OnReceiveAfData(AfData data) => TolvexAd.Get().RequestForCampaign(data.MediaSource, data.CampaignId, data.AfStatus);

    /// <summary>The kit has started: the two placements get their listeners, and loading begins.</summary>
    private void OnSuccess()
    {
        _kitStarted = true;
        _bannerListener = new GameAdListener(GameAdConst.PlacementId.Banner);
        _interListener = new GameAdListener(GameAdConst.PlacementId.Interstitial).SetAdCloseListener(OnInterClosed);
        var kit = TolvexAd.Get();
        kit.SetADListener(GameAdConst.PlacementId.Interstitial, _interListener);
        kit.SetADListener(GameAdConst.PlacementId.Banner, _bannerListener);
        var gm = GameManager.Instance;
        if (gm) gm!.StartCoroutine(LoadAds());
        else Debug.LogError($"{Tag} no game manager to load the ads on");
    }

    private IEnumerator LoadAds()
    {
        var kit = TolvexAd.Get();
        kit.Load(GameAdConst.PlacementId.Banner);
        yield return _loadAdDuration;
        var gm = GameManager.Instance;
        var guides = gm?.DataMgr?.GuideStoreMgr;
        bool pastFirstDay = gm?.EnvDataMgr is { IsFirstDay: false };
        if (pastFirstDay || (guides?.IsGuideFinished(UI.EGuideType.FirstGameGuide) ?? false) || IsInterEnable())
            kit.Load(GameAdConst.PlacementId.Interstitial);
        else guides?.AddGuideFinishedListener(OnGuideFinished);
    }

    private void OnGuideFinished()
    {
        var guides = GameManager.Instance?.DataMgr?.GuideStoreMgr;
        if (guides == null || !guides.IsGuideFinished(UI.EGuideType.FirstGameGuide)) return;
        TolvexAd.Get().Load(GameAdConst.PlacementId.Interstitial);
        guides.RemoveGuideFinishedListener(OnGuideFinished);
    }

    // --- interstitials ----------------------------------------------------------------------------------------

    /// <summary>Interstitials are allowed past the first day, or once more than six classic games were finished.</summary>
    public bool IsInterEnable()
    {
        var gm = GameManager.Instance;
        if (gm?.EnvDataMgr is { IsFirstDay: false }) return true;
        return (gm?.PlayDataMgr?.GetFinishCount() ?? 0) > FirstDayFinishCount;
    }

    /// <summary>Tries an interstitial at <paramref name="position"/>; <paramref name="onInterEnd"/> (may be none) hears how it ended.</summary>
    public void ShowInterAd(Action<EInterAdResult>? onInterEnd, string position)
    {
        Asked(position);
        TryShowInter(onInterEnd, position);
    }

    /// <summary>
    /// The same behind a 30-second cooldown on the device clock. An attempt that passes the cooldown restarts it,
    /// whatever the rules then answer; a refused one answers <see cref="EInterAdResult.AdInCd"/> at once.
    /// </summary>
    public void ShowInterWithCD(Action<EInterAdResult>? onInterEnd, string position)
    {
        Asked(position);
        long now = Clock.Now.TimestampSecond();
        if (now - _trainCdTime >= TrainCooldownSeconds)
        {
            TryShowInter(onInterEnd, position);
            _trainCdTime = now;
        }
        else onInterEnd?.Invoke(EInterAdResult.AdInCd);
    }

    private void Asked(string position)
    {
        if (InterAdPlacements.Count >= 256) InterAdPlacements.RemoveAt(0);
        InterAdPlacements.Add(position);
        ServiceCalls.Record("inter " + position);
    }

    private void TryShowInter(Action<EInterAdResult>? onInterEnd, string position)
    {
        if (!IsInterEnable())
        {
            onInterEnd?.Invoke(EInterAdResult.AdProtect);
            return;
        }
        string? id = CreateAdShowId(position);
        SendInterAdShowTimingEvent(position, GameAdConst.PlacementId.Interstitial);
        if (string.IsNullOrEmpty(id))
        {
            onInterEnd?.Invoke(EInterAdResult.EmptyAdShowId);
            return;
        }
        if (_kitOff)
        {
            onInterEnd?.Invoke(EInterAdResult.NoValidAd);
            return;
        }
        TolvexAd.Get().IsReady(GameAdConst.PlacementId.Interstitial, position, id, ready =>
        {
            if (!ready)
            {
                onInterEnd?.Invoke(EInterAdResult.NoValidAd);
                return;
            }
            TolvexAd.Get().Show(GameAdConst.PlacementId.Interstitial, position, id);
            OnNewInterShow(onInterEnd);
        });
    }

    private string? CreateAdShowId(string position)
    {
        string id = TolvexAd.Get().CreateAdShowId();
        _dicAdShowId[position] = id;
        return id;
    }

    /// <summary>The positions "ad_show_timing" reports as they are; every other one reports "classic_game_end".</summary>
    private static readonly HashSet<string> TimingPositions = new(StringComparer.Ordinal)
    {
        GameAdConst.Position.BackToGame, GameAdConst.Position.GameRestart, GameAdConst.Position.TrainRestart,
        GameAdConst.Position.TrainToGame, GameAdConst.Position.TrainEndLogic, GameAdConst.Position.TrainEndMemory,
        GameAdConst.Position.TrainEndAttention,
    };

    /// <summary>The position value "ad_show_timing" reports for <paramref name="adPos"/>.</summary>
    internal static string TimingPosition(string adPos) => TimingPositions.Contains(adPos) ? adPos : GameAdConst.Position.GameEnd;

    private void SendInterAdShowTimingEvent(string adPos, string placementId)
    {
        if (!_dicAdShowId.TryGetValue(adPos, out var id)) return;
        GameAnalytics.SendEvent(new Gen.Analytics.AdShowTiming
        {
            AdShowId = id,
            Placement = Gen.Analytics.AdShowTiming.PlacementEnum.PlacementInterstitial,
            Position = new Gen.Analytics.AdShowTiming.PositionEnum(TimingPosition(adPos)),
            PlacementType = Gen.Analytics.AdShowTiming.PlacementTypeEnum.PlacementTypeInterstitial,
        }, AnalyticsPlatform.Qelvorn);
    }

    /// <summary>Real time since the app started, in seconds; tests may stand in a clock of their own.</summary>
    internal Func<float>? RealTimeSource;

    private float Now => RealTimeSource?.Invoke() ?? Time.realtimeSinceStartup;

    /// <summary>The kit has shown an interstitial: an older show still waiting for its end is replaced, and the end times start.</summary>
    internal void OnNewInterShow(Action<EInterAdResult>? onInterEnd)
    {
        if (_forceInterEndTime.HasValue) OnInterEnd(EInterAdResult.Replaced);
        if (onInterEnd != null)
        {
            _onInterEnd = onInterEnd;
            _forceInterEndTime = Now + ForceEndDelay;
        }
        _userInputWorkTime = Now + TouchEndDelay;
        _interShowing = true;
    }

    private void OnInterEnd(EInterAdResult reason)
    {
        LastInterEnd = reason;
        var callback = _onInterEnd;
        _onInterEnd = null;
        _forceInterEndTime = null;
        _interShowing = false;
        if (callback == null) return;
        try
        {
            callback(reason);
        }
        catch (Exception e)
        {
            Debug.LogError($"{Tag} the end callback of an interstitial failed ({reason}): {e.Message}");
        }
    }

    private void OnInterClosed(string placement, string platform) => OnInterEnd(EInterAdResult.Closed);

    /// <summary>Every frame: a show with an end callback that outlived its time is ended.</summary>
    public void OnUpdate()
    {
        if (_forceInterEndTime is { } end && Now > end) OnInterEnd(EInterAdResult.TimeOut);
    }

    /// <summary>After a frame with a touch: a show older than five seconds is ended.</summary>
    public void UserTouch()
    {
        UserTouchCalls++;
        if (_interShowing && _userInputWorkTime is { } from && Now > from) OnInterEnd(EInterAdResult.UserTouch);
    }

    // --- rewarded (no caller) -----------------------------------------------------------------------------------

    public void ShowRewardAd(string placementId, string position, Action<bool>? isValidCallback, Action<bool>? successCallback)
    {
        string? id = CreateAdShowId(position);
        if (string.IsNullOrEmpty(id) || _kitOff) return;
        TolvexAd.Get().IsReady(placementId, position, id, ready =>
        {
            if (ready) TolvexAd.Get().Show(placementId, position, id);
            isValidCallback?.Invoke(ready);
        });
    }

    // --- banner -------------------------------------------------------------------------------------------------

    public void SetInHome(bool isInHome)
    {
        _isInHomePage = isInHome;
        CheckBannerAd();
    }

    public void SetInSceneTrans(bool isInSceneTrans)
    {
        _isInSceneTrans = isInSceneTrans;
        if (SceneTransChanges.Count >= 64) SceneTransChanges.RemoveAt(0);
        SceneTransChanges.Add(isInSceneTrans);
        CheckBannerAd();
    }

    public void PauseBannerIniOS()
    {
        _bannerPaused = true;
        CheckBannerAd();
    }

    public void ResumeBannerIniOS()
    {
        if (!_bannerPaused) return;
        _bannerPaused = false;
        CheckBannerAd();
    }

    private void CheckBannerAd()
    {
        if (_bannerPaused || _isInHomePage || _isInSceneTrans) CloseBannerAd();
        else ShowBannerAd(GameAdConst.Position.StartGame);
    }

    private void ShowBannerAd(string position)
    {
        if (_isMainBannerShowing || _kitOff) return;
        TolvexAd.Get().ShowBannerAD(GameAdConst.PlacementId.Banner, position, BannerPosition.BOTTOM, 0, GameAdConst.RelativeSafeArea, string.Empty);
        _isMainBannerShowing = true;
    }

    private void CloseBannerAd()
    {
        if (!_isMainBannerShowing) return;
        TolvexAd.Get().HideBanner(GameAdConst.PlacementId.Banner);
        _isMainBannerShowing = false;
    }

    // --- heights ------------------------------------------------------------------------------------------------

    /// <summary>The strip between the safe area's top and the screen's top edge (y grows upwards), in pixels.</summary>
    private static int SafeAreaStripPx()
    {
        var safe = Screen.safeArea;
        return Screen.height - ((int)safe.height + (int)safe.y);
    }

    /// <summary>The screen-bottom pixels the banner takes from the game's touch area.</summary>
    public int GetBannerInteractiveHeightPx() =>
        _bannerHeightPixel + (int)Utils.MetricUtils.ConvertDeviceToScreenPx(GameAdConst.BannerSafeInteractiveDp) + SafeAreaStripPx();

    /// <summary>The strip outside the safe area, in pixels (nothing calls it).</summary>
    public int GetBannerOffsetPx() => SafeAreaStripPx();

    public static void Log(string message) => Debug.Log(Tag + message);
    public static void LogError(string message) => Debug.LogError(Tag + message);
}
