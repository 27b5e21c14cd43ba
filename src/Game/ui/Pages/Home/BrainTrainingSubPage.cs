/*
 * Runs the brain-training tab: it draws the day's progress from a BrainTrainingInfoRet that
 * BrainTrainingHandler fills, and starts a level when a card is tapped. OnInit must come first,
 * since it makes the two message delegates that OnOpen adds and OnClose removes. OnOpen then
 * either redraws at once through UpdatePage or, with initPage true, runs the PlayAnimation
 * coroutine, which lights newly finished parts one after another. While the tab is open, the
 * minute message moves the countdown on and the refresh message redraws the page.
 * BrainTrainingView draws one card and passes its taps back.
 */
using System.Collections;
using System.Globalization;
using Brain;
using Engine;
using Engine.UI;
using Locale;
using Logic;
using Logic.Message;
using Services;
using Utils;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>
/// The daily brain-training tab: the brain picture whose parts light up as the day's groups are finished, the
/// headline, the three game cards and the countdown to the next refresh at midnight.
/// </summary>
public sealed class BrainTrainingSubPage : PageElement
{
    /// <summary>
    /// Red belongs to the logic group, blue to attention and green to memory; the last clip plays
    /// when all three are finished.
    /// </summary>
    public const string AnimationRed = "eff_brainglow";
    public const string AnimationBlue = "eff_brainglow_1";
    public const string AnimationGreen = "eff_brainglow_2";
    public const string AnimationAll = "eff_brainglow_3";
    public const string Source = "train_scr";

    public const string TitleTerm1 = "train_scr_title_1";
    public const string TitleTerm2 = "train_scr_title_2";
    public const string TitleTerm3 = "train_scr_title_3";
    public const string CountDownTerm1 = "train_countdown_1";
    public const string CountDownTerm2 = "train_countdown_2";
    public const string DownToastTerm = "train_down_toast";

    private static readonly WaitForSeconds EntryWait = new(1f);
    private static readonly WaitForSeconds EndWait = new(0.1f);

    /// <summary>The local clock the countdown reads.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>
    /// Null when the bottom row has no layout group; LateUpdate then just counts down.
    /// </summary>
    private HorizontalLayoutGroup? _group;
    private bool _playAnimation;
    /// <summary>
    /// Layout passes still to run in LateUpdate; zero or less means none.
    /// </summary>
    private int _rebuildLayout = -1;
    private Coroutine? _entryRoutine;
    /// <summary>
    /// Kept in fields so that Messager.Remove gets the same delegate objects that Messager.Add got.
    /// </summary>
    private Action? _onMinuteChange, _onLevelRefresh;

    public override void OnInit()
    {
        UI.MemoryBrainItem.SetClickAction(OnMemoryClick);
        UI.AttentionBrainItem.SetClickAction(OnAttentionClick);
        UI.LogicBrainItem.SetClickAction(OnLogicClick);
        _group = UI.BottomTrans.GetComponent<HorizontalLayoutGroup>();
        _onMinuteChange = OnMinuteChange;
        _onLevelRefresh = OnLevelRefresh;
    }

    public override void OnOpen(bool initPage)
    {
        if (!initPage)
        {
            // This runs before the listeners are added, so a refresh message sent during the call
            // does not open the refresh dialog from here; UpdatePage below draws the result
            // anyway.
            BrainTrainingHandler.TryRefresh();
            NotifyEnterPage();
            UpdatePage();
        }
        Messager.Add(MessageCmd.TimerMinutesChange, _onMinuteChange!);
        Messager.Add(MessageCmd.BrainLevelRefresh, _onLevelRefresh!);
        if (initPage)
        {
            // Ends a run left from an earlier opening, so that two coroutines never light the
            // parts side by side.
            StopEntry();
            _entryRoutine = StartCoroutine(PlayAnimation());
        }
    }

    public override void OnClose()
    {
        Messager.Remove(MessageCmd.TimerMinutesChange, _onMinuteChange!);
        Messager.Remove(MessageCmd.BrainLevelRefresh, _onLevelRefresh!);
        // A stopped coroutine never reaches its own last lines, so the flag has to be cleared here
        // or IsPlayingAnimation would stay true after closing.
        _playAnimation = false;
        StopEntry();
    }

    public override void OnUpdate()
    {
    }

    public override bool IsPlayingAnimation() => _playAnimation;

    protected override void LateUpdate()
    {
        if (_rebuildLayout <= 0) return;
        // UpdateCountDown sets 3, so the row is laid out in three LateUpdate calls (3 to 2, 2 to
        // 1, 1 to 0) and then left alone until the text is set again.
        _rebuildLayout--;
        if (_group == null) return;
        _group.CalculateLayoutInputHorizontal();
        _group.CalculateLayoutInputVertical();
        _group.SetLayout();
    }

    private void StopEntry()
    {
        if (_entryRoutine != null) StopCoroutine(_entryRoutine);
        _entryRoutine = null;
    }

    private static void NotifyEnterPage()
    {
        // The call is made for its effect on the handler; the pooled result is handed back unread.
        var ret = ObjectPool<PageEnterRet>.Get();
        BrainTrainingHandler.EnterPage(ret);
        ObjectPool<PageEnterRet>.Release(ret);
    }

    // --- refresh ---------------------------------------------------------------------------------------------

    public void UpdatePage()
    {
        // The info object goes back to the pool at the end, so the Update methods may read it but
        // must not keep it.
        var info = ObjectPool<BrainTrainingInfoRet>.Get();
        BrainTrainingHandler.GetPageInfo(info);
        UpdateTop(info);
        UpdateWords(info);
        UpdateContent(info);
        UpdateCountDown();
        ObjectPool<BrainTrainingInfoRet>.Release(info);
    }

    private void UpdateTop(BrainTrainingInfoRet info)
    {
        bool logic = info.GetLevelGroup(EBrainTrainingType.Logic).IsGroupFinished();
        bool memory = info.GetLevelGroup(EBrainTrainingType.Memory).IsGroupFinished();
        bool attention = info.GetLevelGroup(EBrainTrainingType.Attention).IsGroupFinished();
        // Sets each part both ways: after a refresh that leaves groups unfinished, their parts go
        // dark again, which the entry animation never does by itself.
        UI.BrainContentRedGo.SetActive(logic);
        UI.BrainContentGreenGo.SetActive(memory);
        UI.BrainContentBlueGo.SetActive(attention);
        UI.BrainShapeActiveGo.SetActive(logic && memory && attention);
    }

    /// <summary>The headline's term and its number for a count of days with every group finished.</summary>
    public static string HeadlineTerm(long days, out long number)
    {
        // The number is passed on whatever the term: 0 days gives the first title, 1 the second,
        // and 5 the third with 5 as its number. A negative count also falls to the first title.
        number = days;
        if (days == 1) return TitleTerm2;
        if (days > 1) return TitleTerm3;
        return TitleTerm1;
    }

    private void UpdateWords(BrainTrainingInfoRet info)
    {
        string term = HeadlineTerm(info.GroupFinishedDayCount, out long number);
        UI.BrainInfoText.text = Format(LocalizationManager.GetTranslation(term), number.ToString(CultureInfo.InvariantCulture), string.Empty);
    }

    private void UpdateContent(BrainTrainingInfoRet info)
    {
        // The pointing hand shows until the info reports that the player has played.
        UI.HandGuideGo.SetActive(!info.HasPlayed);
        UI.MemoryBrainItem.UpdateUI(info.GetLevelGroup(EBrainTrainingType.Memory));
        UI.AttentionBrainItem.UpdateUI(info.GetLevelGroup(EBrainTrainingType.Attention));
        UI.LogicBrainItem.UpdateUI(info.GetLevelGroup(EBrainTrainingType.Logic));
    }

    /// <summary>The countdown text for <paramref name="toMidnight"/> left, with the all-done wording when every group is finished.</summary>
    public static string CountDownText(TimeSpan toMidnight, bool allFinished)
    {
        TimeUtils.FormatHHmm(toMidnight, out var hours, out var minutes);
        return Format(LocalizationManager.GetTranslation(allFinished ? CountDownTerm2 : CountDownTerm1), hours, minutes);
    }

    public void UpdateCountDown()
    {
        // Without a game manager or training manager the day counts as unfinished, which picks the
        // first countdown wording.
        bool allFinished = GameManager.Instance?.BrainTrainingMgr?.AllFinished() ?? false;
        UI.CountDownText.text = CountDownText(TimeUtils.TimeSpanToMidNight(Now()), allFinished);
        // The new text can change in width, so the row around it is laid out again over the next
        // frames.
        _rebuildLayout = 3;
    }

    private static string Format(string format, string a, string b)
    {
        try
        {
            // Arguments the text has no placeholder for are ignored, so the headline can pass an
            // empty second one. A text that asks for {2} throws, and is then logged and shown
            // unformatted.
            return string.Format(CultureInfo.InvariantCulture, format, a, b);
        }
        catch (FormatException)
        {
            Debug.LogError($"[BrainTab] the text \"{format}\" is not a valid format");
            return format;
        }
    }

    // --- entry animation -------------------------------------------------------------------------------------

    private IEnumerator PlayAnimation()
    {
        _playAnimation = true;
        var info = ObjectPool<BrainTrainingInfoRet>.Get();
        try
        {
            BrainTrainingHandler.GetPageInfo(info);
            // UpdateTop is left out on purpose here: it would light the finished parts at once,
            // and TryReveal, which skips lit parts, would have nothing left to play.
            UpdateContent(info);
            UpdateCountDown();
            UpdateWords(info);
            yield return EntryWait;

            // Each reveal is waited out before the next, as all clips play on the same Animation.
            // If logic and memory are finished and red is already lit, only green plays.
            if (TryReveal(info, EBrainTrainingType.Logic, UI.BrainContentRedGo, AnimationRed, out var wait)) yield return wait;
            if (TryReveal(info, EBrainTrainingType.Memory, UI.BrainContentGreenGo, AnimationGreen, out wait)) yield return wait;
            if (TryReveal(info, EBrainTrainingType.Attention, UI.BrainContentBlueGo, AnimationBlue, out wait)) yield return wait;

            bool all = info.GetLevelGroup(EBrainTrainingType.Logic).IsGroupFinished()
                && info.GetLevelGroup(EBrainTrainingType.Memory).IsGroupFinished()
                && info.GetLevelGroup(EBrainTrainingType.Attention).IsGroupFinished();
            // The whole shape follows the single parts and is skipped when it is already showing,
            // so reopening the tab does not replay it.
            if (all && !UI.BrainShapeActiveGo.activeSelf)
            {
                UI.BrainShapeActiveGo.SetActive(true);
                UI.BrainShapeAnimation.Play(AnimationAll);
                yield return new WaitForSeconds(ClipLength(AnimationAll));
            }
            yield return EndWait;
        }
        finally
        {
            ObjectPool<BrainTrainingInfoRet>.Release(info);
        }
        // This check waits until the reveals are over and the info is returned. The listeners are
        // on by now, so a refresh message sent from here reaches OnLevelRefresh.
        BrainTrainingHandler.TryRefresh();
        _playAnimation = false;
        _entryRoutine = null;
    }

    /// <summary>
    /// Lights a part whose group is finished but which is still dark, and gives the wait for its
    /// clip. Otherwise it returns false with a null wait, and the caller moves on without a pause.
    /// </summary>
    private bool TryReveal(BrainTrainingInfoRet info, EBrainTrainingType type, GameObject part, string clip, out WaitForSeconds? wait)
    {
        wait = null;
        if (!info.GetLevelGroup(type).IsGroupFinished() || part.activeSelf) return false;
        part.SetActive(true);
        UI.BrainShapeAnimation.Play(clip);
        wait = new WaitForSeconds(ClipLength(clip));
        return true;
    }

    /// <summary>
    /// A clip missing from the Animation counts as 0 seconds, so the sequence goes on instead of
    /// failing.
    /// </summary>
    private float ClipLength(string clip) => UI.BrainShapeAnimation[clip]?.length ?? 0f;

    // --- cards -----------------------------------------------------------------------------------------------

    public void OnMemoryClick() => OnCardClick(BtnClick.BtnNameEnum.BtnNameMemoryBtn, EBrainTrainingType.Memory);

    public void OnAttentionClick() => OnCardClick(BtnClick.BtnNameEnum.BtnNameAttentionBtn, EBrainTrainingType.Attention);

    public void OnLogicClick() => OnCardClick(BtnClick.BtnNameEnum.BtnNameLogicBtn, EBrainTrainingType.Logic);

    private void OnCardClick(BtnClick.BtnNameEnum button, EBrainTrainingType type)
    {
        // Sent before the level check, so a tap that only brings up the toast is reported too.
        AnalyticsBtnClick.SendBtnClick(button, BtnClick.SourceEnum.SourceTrainScr);
        LaunchGame(type);
    }

    private void LaunchGame(EBrainTrainingType type)
    {
        if (BrainTrainingHandler.HasNextLevel(type))
        {
            BrainTrainingHandler.StartLevel(type);
            return;
        }
        // With no level left in this group, the player is told how long remains until midnight
        // instead.
        TimeUtils.FormatHHmm(TimeUtils.TimeSpanToMidNight(Now()), out var hours, out var minutes);
        Home.Show(UIType.ToastDialog, null, new ToastArgs { Text = Format(LocalizationManager.GetTranslation(DownToastTerm), hours, minutes) });
    }

    // --- messages --------------------------------------------------------------------------------------------

    private void OnMinuteChange()
    {
        // Refresh first, so that the countdown wording is chosen from the state after it. The
        // cards and the picture are not redrawn here; that is left to OnLevelRefresh.
        BrainTrainingHandler.TryRefresh();
        UpdateCountDown();
    }

    private void OnLevelRefresh()
    {
        // Opened without an argument, so the dialog has no callback to run; the page is redrawn
        // right away, without waiting for Ok.
        Home.Show(UIType.BrainLevelRefreshDialog, null);
        UpdatePage();
    }
}

/// <summary>A game card of the brain tab: its buttons, progress texts and finished tag.</summary>
[AutoGenerateUIComponent("BrainItem")]
public sealed class BrainTrainingView : MonoBehaviour
{
    public UIButton? bgButton;
    public Button? goButton;
    public GameObject? finishedTag;
    public Text? progress;
    public Text? greenProgress;
    public Image? gameIcon;

    public void SetClickAction(Action action)
    {
        // Both buttons run the same action, so a finished card, whose go button is hidden, still
        // answers through its background. Listeners add up: calling this twice would run the
        // action twice per tap.
        bgButton?.onClick.AddListener(action);
        goButton?.onClick.AddListener(action);
    }

    public void UpdateUI(LevelGroupRet ret)
    {
        // With 2 of 5 levels done, both texts read "2/5". Only one of them shows: the green one
        // with the tag once the group is finished, the plain one with the go button before that.
        string text = ret.FinishedLevelCount.ToString(CultureInfo.InvariantCulture) + "/" + ret.TotalLevelCount.ToString(CultureInfo.InvariantCulture);
        if (progress != null) progress.text = text;
        if (greenProgress != null) greenProgress.text = text;
        bool finished = ret.IsGroupFinished();
        finishedTag?.SetActive(finished);
        greenProgress?.gameObject.SetActive(finished);
        goButton?.gameObject.SetActive(!finished);
        progress?.gameObject.SetActive(!finished);
    }

    public void SetIcon(object retNextLevel)
    {
    }
}
