/*
 * Runs the page shown at the end of a brain level, from its entrance to the button that leaves it.
 * OnCreate binds the buttons, and OnOpen stores the argument, resets the view and starts one entry
 * coroutine that plays the background, the progress bar and the buttons in turn before requesting
 * an interstitial ad. Next and Restart pass through Curtain, which refuses them while a transition
 * is running, and then call the game's action and close the page. OnClose stops the page's
 * coroutines.
 */
using Gen.Analytics;
using Analytics;
using System.Collections;
using Brain;
using Brain.Result;
using Engine;
using Services;

namespace UI;

/// <summary>
/// The brain result page (39, over the game's page): the brain picture, the game's name and the day's three level
/// bars with the played one filling up, a flag and flowers for a success, then the buttons. What Next, Restart and
/// Home do comes from the game in the argument; Next and Restart run their action once, under the curtain.
/// </summary>
public sealed class BrainResultLogic : BasePage
{
    public const string BtnAnim = "BrainBtnAppear";
    public const string ScreenName = "train_ending_scr";

    /// <summary>
    /// Length of the button clip in seconds, or 0 when the clip is missing, in which case the
    /// entrance does not wait for it.
    /// </summary>
    private float _btnAnimTime;
    private BrainResult _ui = null!;
    private BrainResultArg? _arg;
    /// <summary>
    /// Not null while the entrance plays; cleared at its end and on close.
    /// </summary>
    private Coroutine? _entry;

    public BrainResult View => _ui;
    public BrainResultArg? Arg => _arg;
    public bool IsEntryPlaying => _entry != null;

    protected override void OnCreate()
    {
        _ui = (BrainResult)BaseUI;
        _ui.BackBtnBtn.onClick.AddListener(OnBackClick);
        _ui.AllFinishBtnBtn.onClick.AddListener(OnBackClick);
        _ui.NextLevelBtnBtn.onClick.AddListener(OnNextLevelClick);
        _ui.RestartBtnBtn.onClick.AddListener(OnRestartClick);
        _btnAnimTime = _ui.ContentAnimation[BtnAnim]?.length ?? 0f;
    }

    protected override void OnOpen(object[]? args)
    {
        // Only the first element is read. A missing or wrong one is replaced below, so the
        // entrance can rely on an argument being there.
        _arg = args is { Length: > 0 } && args[0] is BrainResultArg arg ? arg : null;
        if (_arg == null)
        {
            Debug.LogWarning("[BrainResult] opened without its argument; only the way home is offered");
            _arg = new BrainResultArg { EndType = EEndType.Failed, ModeType = EBrainTrainingType.Logic, LevelIndex = 1 };
        }
        // The reset must come before the coroutine, because it empties the played bar and hides
        // the buttons that the coroutine then fills and shows.
        _ui.ContentBrainCommonView.UpdateUI(_arg.ModeType, _arg.EndType, _arg.LevelIndex);
        // Opening again during an entrance stops the old one, so two never drive the same bar.
        if (_entry != null) StopCoroutine(_entry);
        _entry = StartCoroutine(ShowResultEnterAnim());
    }

    protected override void OnClose()
    {
        StopAllCoroutines();
        _entry = null;
    }

    /// <summary>
    /// With a page order of 100, the top flowers get 101, the flag 102, the panel and buttons 103
    /// and the side flowers 104.
    /// </summary>
    public override void SetOrder(int order)
    {
        base.SetOrder(order);
        Sort(_ui.FlagCanvas, order + 2);
        Sort(_ui.BrainPanelCanvas, order + 3);
        Sort(_ui.ButtonCanvas, order + 3);
        SortParticles(_ui.TopScatterFlowersGo, order + 1);
        SortParticles(_ui.LeftScatterFlowersGo, order + 4);
        SortParticles(_ui.RightScatterFlowersGo, order + 4);
    }

    internal static void Sort(Canvas? canvas, int order)
    {
        if (canvas == null) return;
        // A nested canvas ignores its own sorting order unless it overrides its parent's.
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
    }

    /// <summary>
    /// Inactive children are included, as the flowers may be switched off at this moment.
    /// </summary>
    internal static void SortParticles(GameObject go, int order)
    {
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true)) ps.sortingOrder = order;
    }

    protected override void SendShowEvent(UIParam? uiParam) => AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameTrainEndingScr, ScrShow.SourceEnum.SourceTrainMainScr);

    /// <summary>
    /// Each yield finishes before the next part starts, so the ad request comes only after the
    /// buttons have appeared. Modes other than Memory and Attention use the logic placement.
    /// </summary>
    private IEnumerator ShowResultEnterAnim()
    {
        var view = _ui.ContentBrainCommonView;
        var arg = _arg!;
        view.PlayBgAnim(arg.EndType);
        yield return Utils.WaitForTool.Seconds(1f);
        yield return view.PlayProgressAnim(arg.EndType, arg.LevelIndex);
        yield return view.PlayButtonAnim(_ui.ContentAnimation, BtnAnim, _btnAnimTime);
        Logic.GameManager.Instance?.AdMgr?.ShowInterWithCD(null, arg.ModeType switch
        {
            EBrainTrainingType.Memory => "memory_game_end",
            EBrainTrainingType.Attention => "attention_game_end",
            _ => "logic_game_end",
        });
        _entry = null;
    }

    /// <summary>
    /// The click is reported only when Curtain accepted it, so taps during a transition are not
    /// counted.
    /// </summary>
    public void OnNextLevelClick()
    {
        if (!Curtain(InnerNextLevel)) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameNextplayBtn, BtnClick.SourceEnum.SourceTrainEndingScr);
    }

    public void OnRestartClick()
    {
        if (!Curtain(InnerRestart)) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameNextplayBtn, BtnClick.SourceEnum.SourceTrainEndingScr);
    }

    /// <summary>
    /// Returns false, without running the action, while a transition is in progress. Without a
    /// concrete UIManager the action runs at once.
    /// </summary>
    private bool Curtain(Action inner)
    {
        if (UIManager is UIManager ui)
        {
            if (ui.IsTransitionRunning) return false;
            ui.PlayTransition(inner);
        }
        else inner();
        return true;
    }

    /// <summary>
    /// The action is taken out of the argument before it is called, so a second run finds null and
    /// only closes the page.
    /// </summary>
    private void InnerNextLevel()
    {
        var action = _arg?.OnNextLevelClick;
        if (_arg != null) _arg.OnNextLevelClick = null;
        action?.Invoke();
        UIManager?.ClosePage(UIType.BrainResultPage);
    }

    private void InnerRestart()
    {
        var action = _arg?.OnRestartBtnClick;
        if (_arg != null) _arg.OnRestartBtnClick = null;
        action?.Invoke();
        UIManager?.ClosePage(UIType.BrainResultPage);
    }

    /// <summary>
    /// A home action in the argument replaces the scene change entirely; the click is reported in
    /// both cases.
    /// </summary>
    public void OnBackClick()
    {
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameTrainBtn, BtnClick.SourceEnum.SourceTrainEndingScr);
        if (_arg?.OnGotoHomeClick is { } home)
        {
            home();
            return;
        }
        (UIManager as UIManager)?.ChangeScene(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceTrainEndingScr });
    }
}
