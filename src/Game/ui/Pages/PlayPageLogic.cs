using Engine;
using Game.Classic;
using Game.Classic.Analytics;
using Game.Classic.View;
using Presentation;
using Services;
using Utils;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>
/// The classic play page: lays out the slot row clear of the banner and hands the game to the classic module, which
/// resumes the saved game or starts a new one. The page owns the settings dialog's callbacks (home, restart), the
/// interstitial after a long absence and the settings red point that invites old players into the tutorial.
/// </summary>
public sealed class PlayPageLogic : BasePage<PlayPage>, IPlayPage, IStagedSetUp
{
    /// <summary>The sounds a classic game plays: the drop, clears, combos, words, the record and the game's end.</summary>
    internal static readonly SoundIndex[] GameSounds =
    [
        SoundIndex.Fill, SoundIndex.Clear, SoundIndex.DragUp, SoundIndex.ScoreAdd, SoundIndex.FreshScreen,
        SoundIndex.Combo1, SoundIndex.Combo2, SoundIndex.Combo3, SoundIndex.Combo4, SoundIndex.Combo5, SoundIndex.Combo6,
        SoundIndex.Combo7, SoundIndex.Combo8, SoundIndex.Combo9, SoundIndex.Good, SoundIndex.Great, SoundIndex.Excellent,
        SoundIndex.Amazing, SoundIndex.Unbelievable, SoundIndex.BreakRecord, SoundIndex.Failed, SoundIndex.ReviveCountDown,
        SoundIndex.ResultNormal, SoundIndex.ResultNewRecord,
    ];

    /// <summary>How many of <see cref="GameSounds"/> a set-up step loads.</summary>
    private const int SoundsPerStep = 4;

    private int _soundsLoaded;
    private bool _levelReadAhead;

    /// <summary>Milliseconds away after which a resume shows an interstitial (three minutes).</summary>
    public static long InterAdDisplayThresholdMs = 180000;

    public const string RestartAdPlacement = "classic_game_restart";
    public const string BackToGameAdPlacement = "classic_back_to_game";
    public const string ScreenName = "main_scr";
    public const string SettingButtonName = "setting_btn";

    private readonly AwayInterstitial _away = new(BackToGameAdPlacement, static p => Logic.GameManager.Instance?.AdMgr?.ShowInterAd(null, p));
    private bool _slotsHiddenForDialog;
    private BasicModule? _basicModule;
    private bool _showSettingRedPoint;

    /// <summary>The settings red point shows now.</summary>
    public bool ShowSettingRedPoint => _showSettingRedPoint;

    /// <summary>The argument the settings dialog was last opened with.</summary>
    internal GameSettingsDialogArgs? LastSettingsArgs { get; private set; }

    protected override void OnCreate()
    {
        _basicModule = Logic.GameManager.Instance?.BasicModule;
        UI.GameView.Create(UI.BoardView, UI.SlotViews, UI.HintView);
        UI.SettingBtn.onClick.AddListener(OnSettingClick);
        // Started already when the page was made by a scene change or while home was idle; a page made otherwise starts it here.
        PlayCodeWarmUp.StartClassic();
    }

    /// <summary>
    /// A page made behind the curtain reads its first game's preset level (when the player's group has presets) in a
    /// step of its own, then loads the clips of its game's sounds, a few a step: loaded at their first play instead,
    /// each would read its file in that frame and stay from then on, the heap growing game by game as combos and
    /// records first happen.
    /// </summary>
    public bool SetUpStep()
    {
        if (!_levelReadAhead)
        {
            _levelReadAhead = true;
            Logic.GameManager.Instance?.DataMgr?.FirstRoundDataMgr.ReadAhead();
            return false;
        }
        var sounds = Logic.GameManager.Instance?.SoundMgr;
        if (sounds == null) return true;
        for (int n = 0; n < SoundsPerStep && _soundsLoaded < GameSounds.Length; n++) sounds.Preload(GameSounds[_soundsLoaded++]);
        return _soundsLoaded >= GameSounds.Length;
    }

    protected override void OnOpen(object[]? args)
    {
        SetSlotsVisible(true);
        InitSlotView();
        CheckScene();
        ClickEffectManager.ClickEffectEnabled = true;
        CheckSettingRedPoint();
        _basicModule?.EnterMode(this, SourceOf(args));
    }

    /// <summary>The new game's analytics source, the single open argument; a page opened without one logs it.</summary>
    private static string SourceOf(object[]? args)
    {
        var source = args is { Length: > 0 } ? args[0]?.ToString() : null;
        if (!string.IsNullOrEmpty(source)) return source;
        Debug.LogWarning("[PlayPage] opened without a new-game source; \"home_scr\" is assumed");
        return NewGameStart.SourceEnum.SourceHomeScr.Value!;
    }

    protected override void SendShowEvent(UIParam? uiParam)
    {
        if (uiParam == null) return;
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameMainScr, uiParam.ScrShowSource ?? default);
    }

    /// <summary>
    /// The slot row hidden for the settings dialog comes back once the dialog has gone, also when it went without
    /// running its close action (a dialog closed by the back key, say), so the game never stays without its pieces.
    /// </summary>
    public override void OnUpdate()
    {
        if (_slotsHiddenForDialog && UIManager is { } ui && !ui.IsPageOpen(UIType.GameSettingDialog)) OnDialogClose();
    }

    protected override void OnClose()
    {
        ClickEffectManager.ClickEffectEnabled = false;
        UI.ClearBoardParticle.HideAllParticle();
        _basicModule?.ExitMode();
        ClearSlotView();
    }

    // --- what the classic game calls ----------------------------------------------------------------------------

    public IGameView GetGameView() => UI.GameView;

    public void EnableTopButton(bool enable) => UI.SettingBtn.interactable = enable;

    /// <summary>Shows or hides the three slot pieces without touching their state.</summary>
    public void SetSlotsVisible(bool visible) => UI.SlotCanvas.enabled = visible;

    // --- slot row -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Sets up the three slots: the rest size fits every shape in its pad, scaled down so that the row clears the
    /// banner; a lifted piece takes the board's cell size whatever its rest size.
    /// </summary>
    private void InitSlotView() => InitSlotViews(UI.SlotViews);

    /// <summary>The slot row's set-up, for every view of the play page's template.</summary>
    public static void InitSlotViews(List<SlotView> slots) => InitSlotViews(slots, PlayTemplates.SlotPadSide);

    /// <summary>The slot row with pads of <paramref name="padSide"/>: every shape fits inside its pad at rest.</summary>
    public static void InitSlotViews(List<SlotView> slots, float padSide)
    {
        float fit = slots[0].FitScaleFactor(padSide - 2 * PlayTemplates.SlotPadRim);
        float scale = fit * BannerHelper.GetSlotViewScaleFactor((RectTransform)slots[0].transform);
        int minY = BannerHelper.MinYInPx();
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].Init(i, scale, EPlaceMode.Manual);
            slots[i].SetMinYPosition(minY);
        }
    }

    private void ClearSlotView()
    {
        foreach (var slot in UI.SlotViews) slot.Clear();
    }

    private static void CheckScene() { }

    // --- settings red point -------------------------------------------------------------------------------------

    private void CheckSettingRedPoint()
    {
        var data = Logic.GameManager.Instance?.DataMgr;
        if (data == null) return;
        var store = data.GuideStoreMgr;
        if (!store.IsRedPointSettingAllowed()) return;
        if (store.IsOldUserForRedPoint(data.PlayDataMgr.GetBestScore(), data.EnvDataMgr.InstallVersionText))
        {
            SetRedPoint(true);
            return;
        }
        SetRedPoint(false);
        store.SetSettingRedPointAllowed(false);
    }

    private void SetRedPoint(bool show)
    {
        _showSettingRedPoint = show;
        UI.SettingRedPointGo.SetActive(show);
    }

    // --- settings dialog ----------------------------------------------------------------------------------------

    public void OnSettingClick()
    {
        var param = new UIParam
        {
            DlgShowTiming = DlgShow.TimingEnum.TimingClick,
            DlgShowSource = DlgShow.SourceEnum.SourceMainScr,
        };
        var args = new GameSettingsDialogArgs
        {
            CloseAction = OnDialogClose,
            BackHomeAction = OnDialogClickBackHome,
            RestartAction = OnDialogClickRestart,
            HighLightTutorialBtn = _showSettingRedPoint,
        };
        LastSettingsArgs = args;
        Show(UIType.GameSettingDialog, param, args);
        if (_showSettingRedPoint) Logic.GameManager.Instance?.DataMgr?.GuideStoreMgr.SetSettingRedPointAllowed(false);
        SetRedPoint(false);
        SetSlotsVisible(false);
        _slotsHiddenForDialog = true;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameSettingBtn, BtnClick.SourceEnum.SourceMainScr);
    }

    public void OnDialogClose()
    {
        _slotsHiddenForDialog = false;
        SetSlotsVisible(true);
    }

    public void OnDialogClickBackHome() =>
        ChangePage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceSettingDlg });

    /// <summary>
    /// Restart: an interstitial is asked for, then under the closed curtain the game is saved and a new one started;
    /// the page stays open. A tap while a curtain runs does nothing.
    /// </summary>
    public void OnDialogClickRestart()
    {
        var ui = UIManager;
        if (ui == null || ui.IsTransitionRunning) return;
        Logic.GameManager.Instance?.AdMgr?.ShowInterAd(null, RestartAdPlacement);
        ui.PlayTransition(() =>
        {
            _basicModule?.SaveGame();
            _basicModule?.Controller?.StartGame(ScreenName, true);
        });
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameMainScr, ScrShow.SourceEnum.SourceSettingDlg);
    }

    // --- return after an absence --------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        if (IsOpening) OnPause(pause, DateTimeExtension.TimestampMs(Clock.Now));
    }

    /// <summary>A pause at <paramref name="nowMs"/> is remembered; a resume at least three minutes later asks for an interstitial.</summary>
    internal void OnPause(bool pause, long nowMs) => _away.OnPause(pause, nowMs);
}
