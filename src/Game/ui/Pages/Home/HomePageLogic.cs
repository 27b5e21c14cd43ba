using System.Collections;
using Brain;
using Engine;
using Logic;
using Logic.Message;
using QV.Taptic;
using Services;
using Analytics;
using Gen.Analytics;
using Extras;

namespace UI;

/// <summary>The home page's open argument.</summary>
public sealed class HomeArgs
{
    public bool FromStartup;
}

public static class HomeHelper
{
    /// <summary>True when the page was opened by start-up: the first argument is a <see cref="HomeArgs"/> saying so.</summary>
    public static bool IsFromSplash(object[]? args) => args is { Length: > 0 } && args[0] is HomeArgs { FromStartup: true };
}

/// <summary>
/// The hub of the app: a pager of three tabs (brain training, home with Play and the pet, settings) above a tab bar.
/// At each open it decides which first-run guide starts, keeps the tab bar in step with the pager and shows the
/// support red points; the Back key goes to the home tab and, there, asks whether to quit.
/// </summary>
public sealed class HomePageLogic : BasePage<Home>
{
    public const int BrainPageIndex = 0;
    public const int HomePageIndex = 1;
    public const int SettingPageIndex = 2;
    public const float LockTipSeconds = 2f;
    public const float BrainGuideDelayFromSplash = 1.6f;
    public const float BrainGuideDelay = 0.3f;

    /// <summary>The new-game source the play page is opened with.</summary>
    public const string PlaySource = "home_scr";

    public static readonly int AniActive = Animator.StringToHash("Active");

    private static readonly WaitForSeconds SplashWait = new(BrainGuideDelayFromSplash);
    private static readonly WaitForSeconds OpenWait = new(BrainGuideDelay);

    public HomePagePetController PetController { get; private set; } = null!;
    private Animator? _brainTrainingAni;
    private Coroutine? _brainGuideRoutine;
    private Action? _checkFeedBackMsg;

    public HomeMainView Pager => UI.MainHomeView;

    protected override void OnCreate()
    {
        base.OnCreate();
        PetController = new HomePagePetController();
        UI.HomeTabElement.TabBtn?.onClick.AddListener(OnClassicClick);
        UI.BrainTabElement.TabBtn?.onClick.AddListener(OnBrainExerciseClick);
        UI.SettingsTabElement.TabBtn?.onClick.AddListener(OnHomeSettingClick);
        _brainTrainingAni = UI.SlotAnimator;
        _checkFeedBackMsg = CheckFeedBackMsg;
        UI.MainHomeView.Init(UI, this, HomePageIndex);
        UI.MainHomeView.OnIndexChange += OnHomeIndexChange;
        UI.MainHomeView.CanDragTo = CanDragTo;
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        bool isFromSplash = HomeHelper.IsFromSplash(args);
        PetController.Init(UI.PetPetView);
        SetInHome(true);
        CheckLockImage();
        CheckScene();
        CheckGuide(isFromSplash);
        CheckFeedBackMsg();
        CheckBrainHighlight();
        UI.MainHomeView.OnViewShow();
        if (!_playCodeWarmUpStarted)
        {
            _playCodeWarmUpStarted = true;
            StartCoroutine(WarmUpPlayCodeLater());
        }
    }

    /// <summary>How long after home's first open the classic game's code starts compiling on a worker, in seconds.</summary>
    public const float PlayCodeWarmUpDelay = 0.5f;

    private static readonly WaitForSeconds PlayCodeWarmUpWait = new(PlayCodeWarmUpDelay);
    private bool _playCodeWarmUpStarted;

    /// <summary>
    /// While home is idle, the classic game's code (the play page's, the tutorial's and the result page's) is compiled
    /// on a worker, so that the tap on Play and the pages that follow it do not compile it on the main thread.
    /// </summary>
    private static IEnumerator WarmUpPlayCodeLater()
    {
        yield return PlayCodeWarmUpWait;
        PlayCodeWarmUp.StartClassic();
    }

    protected override void SendShowEvent(UIParam? uiParam)
    {
        if (uiParam == null) return;
        AnalyticsShow.SendScrShow(GetScr(UI.MainHomeView.GetCurIndex()), uiParam.ScrShowSource ?? default);
    }

    protected override void OnClose()
    {
        base.OnClose();
        StopBrainGuide();
        PetController.Clear();
        UI.MainHomeView.Clear();
        SetInHome(false);
    }

    protected override bool OnProcessBackEvent()
    {
        if (UI.MainHomeView.GetCurIndex() == HomePageIndex)
        {
            Show(UIType.QuitGameDialog, null);
            return true;
        }
        SendTabChangeEvent(HomePageIndex);
        UI.MainHomeView.ChangeIndex(HomePageIndex, true);
        return true;
    }

    protected override void AddEvent() => Messager.Add(MessageCmd.OnAIHelpMsgChange, _checkFeedBackMsg!);

    protected override void RemoveEvent() => Messager.Remove(MessageCmd.OnAIHelpMsgChange, _checkFeedBackMsg!);

    public override void OnUpdate()
    {
        UI.MainHomeView.Tick();
        PetController.Tick();
    }

    // --- checks at open ------------------------------------------------------------------------------------

    public void SetInHome(bool inHome) => GameManager.Instance?.AdMgr?.SetInHome(inHome);

    public void CheckLockImage()
    {
        bool locked = !BrainTrainingHandler.CanEnter();
        UI.LockGo.SetActive(locked);
        // A lock shown again stands at rest, not in the last pose of an unlock.
        if (locked) UI.LockAnimation.clip?.SampleAnimation(UI.LockGo, 0f);
    }

    public void CheckScene() => UI.BGBgAnimController.Init();

    public void CheckFeedBackMsg() => SetFeedBackRedPoint((GameManager.Instance?.AIHelpMgr?.GetMsgCount() ?? 0) > 0);

    public void SetFeedBackRedPoint(bool show)
    {
        UI.SettingRedPointGo.SetActive(show);
        UI.FeedBackRedPointGo.SetActive(show);
    }

    public void CheckBrainHighlight() => _brainTrainingAni?.SetBool(AniActive, BrainTrainingHandler.ShouldShowHighlightIcon());

    /// <summary>Starts the first-run guide that applies; the first rule that applies wins.</summary>
    private void CheckGuide(bool isFromSplash)
    {
        var store = Logic.GameManager.Instance?.DataMgr?.GuideStoreMgr;
        if (store == null) return;
        var guides = Logic.GameManager.Instance?.GuideManager;
        if (!store.IsGuideFinished(EGuideType.FirstGameGuide))
        {
            guides?.EnterGuide(EGuideType.NewUserStartGameGuide, new StartGameGuideRunner(UI.PlayBtnBtn, UI.PageTabGo));
            return;
        }
        if (guides != null && guides.IsGuideRunnable(EGuideType.NamePetGuide, false))
        {
            guides.EnterGuide(EGuideType.NamePetGuide, new NamePetGuideRunner(new NamePatGuideArg
            {
                HomePetController = PetController,
                PlayButton = UI.PlayBtnBtn,
                PetAreaTrans = UI.PetAreaTrans,
                ShowPlayHintHandAction = ShowPlayHintHand,
            }));
            return;
        }
        if (BrainTrainingHandler.ShouldShowGuide())
        {
            StopBrainGuide();
            _brainGuideRoutine = StartCoroutine(CheckBrain(isFromSplash));
            return;
        }
        if (!store.IsGuideFinished(EGuideType.JoinRuxaGroup))
        {
            store.SetGuideFinish(EGuideType.JoinRuxaGroup);
            Show(UIType.JoinRuxaGroup, new UIParam
            {
                DlgShowTiming = DlgShow.TimingEnum.TimingAuto,
                DlgShowSource = DlgShow.SourceEnum.SourceHomeScr,
            });
        }
    }

    private IEnumerator CheckBrain(bool isFromSplash)
    {
        yield return isFromSplash ? SplashWait : OpenWait;
        _brainGuideRoutine = null;
        Show(UIType.BrainTrainGuideUI, null, new BrainTrainGuideArg { LockObj = UI.LockGo, OnGuideClose = OnBrainGuideFinished });
    }

    private void StopBrainGuide()
    {
        if (_brainGuideRoutine != null) StopCoroutine(_brainGuideRoutine);
        _brainGuideRoutine = null;
    }

    /// <summary>After the brain guide's unlock animation: to the brain tab.</summary>
    public void OnBrainGuideFinished()
    {
        AnalyticsShow.SendScrShow(GetScr(BrainPageIndex), ScrShow.SourceEnum.SourceTrainUnlockDlg);
        UI.MainHomeView.ChangeIndex(BrainPageIndex, true);
    }

    // --- tab bar -------------------------------------------------------------------------------------------

    public void OnClassicClick()
    {
        if (HasAnimationPlaying()) return;
        SendTabChangeEvent(HomePageIndex);
        UI.MainHomeView.ChangeIndex(HomePageIndex, true);
        Haptic();
    }

    public void OnBrainExerciseClick()
    {
        if (HasAnimationPlaying()) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameTrainBtn, GetBtnSource(UI.MainHomeView.GetCurIndex()));
        SendTabChangeEvent(BrainPageIndex);
        if (BrainTrainingHandler.CanEnter()) UI.MainHomeView.ChangeIndex(BrainPageIndex, true);
        else UI.LockTipsInfoDisplayer.Show(LockTipSeconds);
    }

    /// <summary>A drag stops at the locked brain tab as its button does: the lock tip shows and the page stays.</summary>
    private bool CanDragTo(int index)
    {
        if (index != BrainPageIndex || BrainTrainingHandler.CanEnter()) return true;
        UI.LockTipsInfoDisplayer.Show(LockTipSeconds);
        return false;
    }

    public void OnHomeSettingClick()
    {
        if (HasAnimationPlaying()) return;
        AnalyticsBtnClick.SendBtnClick(BtnClick.BtnNameEnum.BtnNameSettingHomeBtn, GetBtnSource(UI.MainHomeView.GetCurIndex()));
        SendTabChangeEvent(SettingPageIndex);
        UI.MainHomeView.ChangeIndex(SettingPageIndex, true);
        Haptic();
    }

    private void OnHomeIndexChange(int newIndex)
    {
        UI.BrainTabElement.SetState(newIndex == BrainPageIndex);
        UI.HomeTabElement.SetState(newIndex == HomePageIndex);
        UI.SettingsTabElement.SetState(newIndex == SettingPageIndex);
        CheckBrainHighlight();
    }

    private static void Haptic() => GameManager.Instance?.VibrateMgr?.PlayVibrate(TapticType.Selection);

    // --- analytics names -----------------------------------------------------------------------------------

    public static ScrShow.ScrNameEnum GetScr(int index) => index switch
    {
        BrainPageIndex => ScrShow.ScrNameEnum.ScrNameTrainScr,
        SettingPageIndex => ScrShow.ScrNameEnum.ScrNameSettingScr,
        _ => ScrShow.ScrNameEnum.ScrNameHomeScr,
    };

    public static ScrShow.SourceEnum GetSource(int index) => index switch
    {
        BrainPageIndex => ScrShow.SourceEnum.SourceTrainScr,
        SettingPageIndex => ScrShow.SourceEnum.SourceSettingScr,
        _ => ScrShow.SourceEnum.SourceHomeScr,
    };

    public static BtnClick.SourceEnum GetBtnSource(int index) => index switch
    {
        BrainPageIndex => BtnClick.SourceEnum.SourceTrainScr,
        SettingPageIndex => BtnClick.SourceEnum.SourceSettingScr,
        _ => BtnClick.SourceEnum.SourceHomeScr,
    };

    /// <summary>A screen event for a change to another tab; nothing when <paramref name="target"/> is the current one.</summary>
    public void SendTabChangeEvent(int target)
    {
        int current = UI.MainHomeView.GetCurIndex();
        if (target == current) return;
        AnalyticsShow.SendScrShow(GetScr(target), GetSource(current));
    }

    public void SendButtonClickEvent(BtnClick.BtnNameEnum name, BtnClick.SourceEnum source) => AnalyticsBtnClick.SendBtnClick(name, source);

    // --- used by the tabs and guides -----------------------------------------------------------------------

    public void ShowPlayHintHand() => UI.HandGo.SetActive(true);

    public void ClosePlayHintHand() => UI.HandGo.SetActive(false);

    public void PetSpeak(string message, bool autoClose, float showTime)
    {
        if (UI.PetPetView != null) UI.PetPetView.Speak(message, autoClose, showTime);
    }

    public void PetHideDialog()
    {
        if (UI.PetPetView != null) UI.PetPetView.HideDialogBox();
    }

    /// <summary>Changes scene to another page behind the curtain (for the tabs).</summary>
    public new void ChangePage(UIType uiType, UIParam? uiParam, params object[]? args) => base.ChangePage(uiType, uiParam, args);

    public bool HasAnimationPlaying() => UI.MainHomeView.IsPlayingAnimation();

    /// <summary>True while a curtain is running (a second Play tap then does nothing).</summary>
    public bool IsTransitionRunning => UIManager?.IsTransitionRunning ?? false;
}
