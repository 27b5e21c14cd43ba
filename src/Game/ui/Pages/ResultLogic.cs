using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Presentation;
using QV.Taptic;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>
/// The end of a classic game: the final score counts up with ticks and haptics, a record gets its own layout and
/// sound, then Restart and Home appear. Opened without a <see cref="ResultArgs"/> it shows a score of 0 and its buttons.
/// </summary>
public sealed class ResultLogic : BasePage<Result>
{
    public const string ResultAnim = "Result";
    public const string RecordBreakAnim = "RecordBreaking";
    public const string BtnAnim = "BtnAppear";
    public const float ScoreAppearAnimTime = 1.0f;
    public const float ScoreAddMaxTime = 2.0f;
    public const float TickInterval = 0.06f;
    public const string Source = "ending_scr";
    /// <summary>Where the interstitial after a game over is placed.</summary>
    public const string InterPlacement = "classic_game_end";

    private static readonly WaitForSeconds EnterWait = new(0.5f);
    private static readonly WaitForSeconds TickWait = new(TickInterval);
    private static readonly ResultArgs NoArgs = new();

    public float BtnAnimTime { get; private set; }

    private ResultArgs _arg = NoArgs;
    private Text _curScoreText = null!;
    private Coroutine? _enterRoutine;
    private Tween? _countTween;
    private int _counted;
    private bool _countDone;

    /// <summary>The count-up length for a score: 1 ms a point, between 1 s and 2 s.</summary>
    public static float CountUpTime(int score) => Math.Min(Math.Max(score * 0.001f, ScoreAppearAnimTime), ScoreAddMaxTime);

    protected override void OnCreate()
    {
        BtnAnimTime = UI.ContentAnimation?[BtnAnim]?.length ?? 0f;
        UI.HomeBtnBtn.onClick.AddListener(OnHomeBtnClick);
        UI.RestartBtnBtn.onClick.AddListener(OnRestartBtnClick);
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        StopSequence();
        _arg = args is { Length: > 0 } && args[0] is ResultArgs a ? a : NoArgs;
        bool record = _arg.HasBreakRecord;
        UI.BreakScoreGo.SetActive(record);
        UI.ResultContentBestScoreGo.SetActive(record);
        UI.ResultBestScoreGo.SetActive(!record);
        UI.ResultScoreGo.SetActive(!record);
        UI.ResultContentGo.SetActive(!record);
        SetButtonsVisible(false);
        if (record)
        {
            _curScoreText = UI.BreakScoreText;
        }
        else
        {
            _curScoreText = UI.ResultScoreText;
            UI.ResultBestScoreText.text = _arg.BestScore.ToString(CultureInfo.InvariantCulture);
        }
        CheckAttPopup();
        if (record) UI.PetPetController.PlayRecordShowAnim();
        else UI.PetPetController.PlayResultShowAnim();
        _enterRoutine = StartCoroutine(ShowResultEnterAnim());
    }

    /// <summary>After more than three games today the tracking prompt is asked whether it is due.</summary>
    private void CheckAttPopup()
    {
        var gm = Logic.GameManager.Instance;
        if (_arg.TodayFinishCount > 3 && gm?.PopupMgr?.AttPopup is { } att) att.ShowAttPopupIfNeed(gm.EnvDataMgr?.LivingDays ?? 0);
    }

    /// <summary>
    /// Offers the classic tutorial once per install, to a new player (a low score on an install of 1.0.7 or later);
    /// true when the offer opened.
    /// </summary>
    public bool ShowEnterTutorialDialogIfNeed(int score)
    {
        var gm = Logic.GameManager.Instance;
        var store = gm?.DataMgr?.GuideStoreMgr;
        if (store == null || store.IsTraditionalPopupHasChecked()) return false;
        store.SetTraditionalPopupHasChecked(true);
        if (!store.IsNewUserForPopup(score, gm!.EnvDataMgr!.InstallFourPartVersion)) return false;
        Show(UIType.EnterGuideTipDialog, null, new EnterGuideTipDialogArg { OnYesClick = OnTutorialTipClickYes });
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameClassicTutorialDlg, DlgShow.TimingEnum.TimingAuto, DlgShow.SourceEnum.SourceEndingScr);
        return true;
    }

    /// <summary>The offer has entered the tutorial, which changes scene to its page: this page closes.</summary>
    private void OnTutorialTipClickYes() => UIManager?.ClosePage(UIType.ResultPage);

    public override void SetOrder(int order)
    {
        base.SetOrder(order);
        foreach (var canvas in new[] { UI.TopCanvas, UI.ButtonCanvas, UI.ResultContentBestScoreCanvas })
        {
            if (canvas == null) continue;
            canvas.overrideSorting = true;
            canvas.sortingOrder = order + 2;
        }
    }

    protected override void SendShowEvent(UIParam? uiParam) => AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameEndingScr, ScrShow.SourceEnum.SourceMainScr);

    protected override void OnClose()
    {
        base.OnClose();
        StopSequence();
    }

    private void StopSequence()
    {
        if (_enterRoutine != null) StopCoroutine(_enterRoutine);
        _enterRoutine = null;
        _countTween?.Kill();
        _countTween = null;
    }

    private void SetButtonsVisible(bool visible)
    {
        UI.HomeBtnGo.SetActive(visible);
        UI.RestartBtnGo.SetActive(visible);
    }

    private IEnumerator ShowResultEnterAnim()
    {
        _curScoreText.text = "0";
        UI.ContentAnimation?.Play(_arg.HasBreakRecord ? RecordBreakAnim : ResultAnim);
        yield return EnterWait;
        if (_arg.HasBreakRecord) Sound(SoundIndex.ResultNewRecord);

        int score = Math.Max(0, _arg.Score);
        float duration = CountUpTime(score);
        _counted = 0;
        _countDone = false;
        _countTween = Tweens.To(() => _counted, WriteCount, score, duration).OnComplete(() =>
        {
            Logic.GameManager.Instance?.SoundMgr?.StopSound();
            _countDone = true;
            _countTween = null;
        });
        float left = duration;
        while (left > 0f && !_countDone)
        {
            left -= TickInterval;
            Sound(SoundIndex.ScoreAdd);
            Logic.GameManager.Instance?.VibrateMgr?.PlayVibrate(TapticType.Medium);
            yield return TickWait;
        }

        bool askedReview = false;
        if (!ShowEnterTutorialDialogIfNeed(score))
            askedReview = Logic.GameManager.Instance?.PopupMgr?.RateUsPopup?.ShowRateUsPopupIfNeed() ?? false;

        SetButtonsVisible(true);
        UI.ContentAnimation?.Play(BtnAnim);
        Sound(SoundIndex.ResultNormal);
        if (BtnAnimTime > 0f) yield return new WaitForSeconds(BtnAnimTime);
        if (!askedReview) Logic.GameManager.Instance?.AdMgr?.ShowInterAd(null, InterPlacement);
        _enterRoutine = null;
    }

    private void WriteCount(int value)
    {
        _counted = value;
        _curScoreText.SetNumber(value);
    }

    private static void Sound(SoundIndex id) => Logic.GameManager.Instance?.SoundMgr?.PlaySound(id);

    private static void SendBtnClick(BtnClick.BtnNameEnum button) => AnalyticsBtnClick.SendBtnClick(button, BtnClick.SourceEnum.SourceEndingScr);

    /// <summary>Restart: behind the curtain the page closes and a new classic game starts; a tap during a curtain does nothing.</summary>
    public void OnRestartBtnClick()
    {
        var ui = UIManager;
        if (ui == null || ui.IsTransitionRunning) return;
        ui.PlayTransition(() =>
        {
            ui.ClosePage(UIType.ResultPage);
            Logic.GameManager.Instance?.BasicModule?.Controller?.StartGame(Source, true);
        });
        SendBtnClick(BtnClick.BtnNameEnum.BtnNameNextplayBtn);
        AnalyticsShow.SendScrShow(ScrShow.ScrNameEnum.ScrNameMainScr, ScrShow.SourceEnum.SourceEndingScr);
    }

    /// <summary>Home: changes scene to the home page.</summary>
    public void OnHomeBtnClick()
    {
        var ui = UIManager;
        if (ui == null || ui.IsTransitionRunning) return;
        SendBtnClick(BtnClick.BtnNameEnum.BtnNameHomeBtn);
        ChangePage(UIType.HomePage, new UIParam { ScrShowSource = ScrShow.SourceEnum.SourceEndingScr });
    }
}
