using System.Collections;
using Engine;
using Game.Common;
using Game.CommonView;
using Presentation;
using Analytics;
using Gen.Analytics;
using Services;
using Utils;

namespace UI;

/// <summary>What a side-mode page's view gives its page logic, whatever the mode's game view.</summary>
public interface ISideModePlayPageUI
{
    List<SlotView> Slots { get; }
    BoardView Board { get; }
    HintView Hint { get; }
    Engine.UI.Button Setting { get; }
    Canvas Slot { get; }
    Component View { get; }
}

/// <summary>
/// The play page of a side mode: the slot row clear of the banner, the mode's game from open to close, the side
/// modes' music five seconds after the open, the settings dialog with the slot row hidden until it has gone, and an
/// interstitial on a return after a long absence. Modes give their entry object and their hooks.
/// </summary>
public abstract class SideModePlayPage<TUI> : BasePage<TUI>, IStagedSetUp where TUI : BaseUI, ISideModePlayPageUI
{
    public const string AwayAdPlacement = "classic_game_end";
    public const string ScreenName = "main_scr";
    public const string SettingButtonName = "setting_btn";

    /// <summary>The side modes' music and the wait before it starts.</summary>
    public const MusicIndex Music = (MusicIndex)101;
    public const float MusicDelay = 5f;

    private readonly AwayInterstitial _away = new(AwayAdPlacement, static p => Logic.GameManager.Instance?.AdMgr?.ShowInterAd(null, p));
    private Coroutine? _bgm;
    private bool _slotsHiddenForDialog;

    /// <summary>The argument the settings dialog was last opened with.</summary>
    internal GameSettingsDialogArgs? LastSettingsArgs { get; private set; }

    /// <summary>Whether the music has been asked for since the page opened.</summary>
    public bool MusicStarted { get; private set; }

    private ISideModeEntry? _mode;

    /// <summary>The mode's entry object, from the application object.</summary>
    protected abstract ISideModeEntry? FindMode(Logic.GameManager gm);

    public ISideModeEntry? Mode => _mode;

    /// <summary>The class of the mode this page plays (whose code the page's warm-up compiles); a page that keeps its own mode names it.</summary>
    protected virtual Type? ModeType => _mode?.GetType();

    protected override void OnCreate()
    {
        _mode = Logic.GameManager.Instance is { } gm ? FindMode(gm) : null;
        // The code of the mode, its page and view, the side modes' shared code and the page's components (the board
        // and slots it shares with the classic game) is compiled on a worker while the curtain closes, so that the
        // frames that set up and open the page do not compile it.
        var namespaces = new List<string?> { GetType().Namespace, UI.View?.GetType().Namespace, typeof(SideModeController).Namespace, typeof(SideModeGameView).Namespace };
        // The mode's own classes and those it is built on (the combine modes' shared controller and states, say).
        int at = 0;
        for (var type = ModeType; type != null && type != typeof(object); type = type.BaseType)
        {
            namespaces.Insert(at++, type.Namespace);
            if (type.IsGenericType)
                foreach (var argument in type.GetGenericArguments()) namespaces.Add(argument.Namespace);
        }
        _warmUp = new PageCodeWarmUp(gameObject, namespaces.ToArray());
        InitButton();
    }

    private PageCodeWarmUp? _warmUp;
    private Engine.Texture2D? _modesArt;
    private bool _prepared;
    private bool _viewCreated;

    /// <summary>
    /// A page made behind the curtain has its mode read its level files (decoded on a worker) in one step, waits for
    /// its code's warm-up, then sets up its game view in a step of its own and uploads the side modes' sprite atlas in
    /// another. A page opened without these steps sets
    /// its view up as it opens.
    /// </summary>
    public bool SetUpStep()
    {
        if (!_prepared)
        {
            _prepared = true;
            _mode?.PrepareMode();
            // The side modes' sprite atlas, which the mode's view shows as the page opens, starts decoding on a worker.
            _modesArt = Res.ResManager.LoadSpriteAtlas(SideModeTemplates.ModesAtlas)?.texture;
            return false;
        }
        if (_warmUp != null && !_warmUp.Step()) return false;
        if (!_viewCreated)
        {
            EnsureView();
            return false;
        }
        if (_modesArt != null)
        {
            // Uploaded in a step of its own once decoded, not in the frame the page opens in.
            if (_modesArt.isDecoding) return false;
            _ = _modesArt.deviceTexture;
            _modesArt = null;
            return false;
        }
        if (_brickViewsReady >= BrickViewsReady) return true;
        // The brick views the first level shows are made ahead into the pool, a few a frame.
        _brickViewsReady = Math.Min(BrickViewsReady, _brickViewsReady + BrickViewsPerStep);
        Game.Pool.SceneObjectPool.Instance.PreloadShown(UI.Board.Chess.GetTemplate(Game.Basic.CoreDefine.NormalBrickId), _brickViewsReady);
        return false;
    }

    /// <summary>How many brick views the pool holds before the first level: a full board and three pieces of five.</summary>
    public const int BrickViewsReady = 79;

    private const int BrickViewsPerStep = 16;
    private int _brickViewsReady;

    private void EnsureView()
    {
        if (_viewCreated) return;
        _viewCreated = true;
        CreateView();
    }

    /// <summary>Sets up the page's game view over its board, slots and hint.</summary>
    protected virtual void CreateView()
    {
        if (UI.View is SideModeGameView view) view.Create(UI.Board, UI.Slots, UI.Hint);
    }

    private void InitButton() => UI.Setting.onClick.AddListener(OnSettingClick);

    protected override void OnOpen(object[]? args)
    {
        EnsureView();
        SetSlotsVisible(true);
        InitSlotView();
        try
        {
            EnterMode(args);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Debug.LogError("[SideMode] the game did not start: " + e.Message);
        }
        MusicStarted = false;
        if (PlaysMusic) _bgm = StartCoroutine(StartBGM());
    }

    /// <summary>Starts the mode's game on this page; a mode opened with a level reads it from the arguments.</summary>
    protected virtual void EnterMode(object[]? args) => _mode?.EnterMode(this);

    /// <summary>Whether the page plays the side modes' music.</summary>
    protected virtual bool PlaysMusic => true;

    protected override void SendShowEvent(UIParam? uiParam) =>
        AnalyticsStub.Send("scr_show", new Dictionary<string, object> { ["scr_name"] = ScreenName, ["source"] = "home_scr" });

    public override void OnUpdate()
    {
        if (_slotsHiddenForDialog && UIManager is { } ui && !ui.IsPageOpen(UIType.GameSettingDialog)) OnDialogClose();
    }

    protected virtual void ExitMode() => _mode?.ExitMode();

    /// <summary>Whether a tap on a piece asks for its automatic move.</summary>
    protected virtual bool TapMovesPieces => true;

    protected override void OnClose()
    {
        ExitMode();
        ClearSlotView();
        StopBGM();
    }

    /// <summary>The classic slot row; a tap on a listed piece moves it to its target by itself.</summary>
    private void InitSlotView()
    {
        PlayPageLogic.InitSlotViews(UI.Slots, UI.Slots.Count > 3 ? PlayTemplates.FiveSlotPadSide : PlayTemplates.SlotPadSide);
        foreach (var slot in UI.Slots) slot.TapAutoMoves = TapMovesPieces;
    }

    private void ClearSlotView()
    {
        foreach (var slot in UI.Slots) slot.Clear();
    }

    private IEnumerator StartBGM()
    {
        yield return WaitForTool.Seconds(MusicDelay);
        _bgm = null;
        MusicStarted = true;
        Logic.GameManager.Instance?.SoundMgr?.PlayBGM(Music);
    }

    private void StopBGM()
    {
        if (_bgm != null) StopCoroutine(_bgm);
        _bgm = null;
        if (PlaysMusic) Logic.GameManager.Instance?.SoundMgr?.StopSound();
    }

    public void EnableTopButton(bool enable) => UI.Setting.interactable = enable;

    public void SetSlotsVisible(bool visible) => UI.Slot.enabled = visible;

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
        };
        LastSettingsArgs = args;
        Show(UIType.GameSettingDialog, param, args);
        SetSlotsVisible(false);
        _slotsHiddenForDialog = true;
        SendSettingClickEvent();
    }

    private static void SendSettingClickEvent() =>
        AnalyticsStub.Send("btn_click", new Dictionary<string, object> { ["btn_name"] = SettingButtonName, ["source"] = ScreenName });

    public void OnDialogClose()
    {
        _slotsHiddenForDialog = false;
        SetSlotsVisible(true);
    }

    public void OnDialogClickBackHome() => ChangePage(UIType.HomePage, null);

    /// <summary>The mode's restart: the game from its first level, or the running level again where the mode says so.</summary>
    public void OnDialogClickRestart() => RestartGame();

    protected virtual void RestartGame() => _mode?.Running?.Restart();

    protected override void OnApplicationPause(bool pause)
    {
        if (IsOpening) OnPause(pause, DateTimeExtension.TimestampMs(Clock.Now));
    }

    /// <summary>A pause at <paramref name="nowMs"/> is remembered; a resume at least three minutes later asks for an interstitial.</summary>
    internal void OnPause(bool pause, long nowMs) => _away.OnPause(pause, nowMs);
}
