/*
 * Shows and animates the content of the brain result page: the card with its bars and brain parts,
 * the flag, the petals and the buttons. BrainCommonView is the way in, and its UpdateUI must run
 * first, because PlayBgAnim and ShowBtn rely on the mode and end type it stores. PlayBgAnim starts
 * its own coroutines and returns at once, while PlayProgressAnim and PlayButtonAnim return
 * enumerators that the caller has to run. BrainPanel chooses the skeleton animations by mode and
 * end type, drives one of three ProgressBars, and asks the training manager which BrainView parts
 * are finished.
 */
using System.Collections;
using Brain.Result;
using Engine;
using Engine.UI;
using Locale;
using Presentation;
using UI;
using Utils;

namespace Brain;

/// <summary>One of the day's three level bars: a fill in the success colour, or one in the failure colour.</summary>
public sealed class ProgressBar : MonoBehaviour
{
    public GameObject FillGo = null!;
    public GameObject UnFillGo = null!;
    public Image FillImage = null!;
    public Image UnFillGoImage = null!;

    /// <summary>
    /// Both images get the same amount because only one of them is active. With playAnim the bar
    /// starts at 0 and waits for PlayProgressAnim to raise it; otherwise it is full at once.
    /// </summary>
    public void SetFill(bool fill, bool playAnim)
    {
        FillGo.SetActive(fill);
        UnFillGo.SetActive(!fill);
        float amount = playAnim ? 0f : 1f;
        FillImage.fillAmount = amount;
        UnFillGoImage.fillAmount = amount;
    }

    public void SetEmpty()
    {
        FillGo.SetActive(false);
        UnFillGo.SetActive(false);
    }
}

/// <summary>One part of the brain picture: shown when its group is done, lit or glowing for the played game.</summary>
public sealed class BrainView : MonoBehaviour
{
    public const string FinishAnimName = "BrainLight";
    public const string CurrentAnimName = "BrainGlow";

    public Image Image = null!;
    public Animation? Anim;

    /// <summary>
    /// Only the alpha changes, so the part keeps the colour it was given, and an unfinished part is
    /// fully transparent.
    /// </summary>
    public void Init(bool isFinish)
    {
        var c = Image.color;
        Image.color = new Color(c.r, c.g, c.b, isFinish ? 1f : 0f);
    }

    /// <summary>
    /// NotFinish plays nothing, and neither does a part without an Animation.
    /// </summary>
    public void PlayAnim(EShowType type)
    {
        if (Anim == null) return;
        if (type == EShowType.Finish) Anim.Play(FinishAnimName);
        else if (type == EShowType.Current) Anim.Play(CurrentAnimName);
    }
}

/// <summary>The result card: the brain picture, the game's name, the three level bars and the card's own motion.</summary>
public sealed class BrainPanel : MonoBehaviour
{
    /// <summary>
    /// Attention and logic levels share the first six names; only memory has its own set. The
    /// strings must match the skeleton data letter for letter, because Play silently skips a name
    /// it cannot find.
    /// </summary>
    public const string SuccessShowAnim = "score_attention_doit";
    public const string SuccessIdleAnim = "score_attention_doit_idle";
    public const string FailShowAnim = "score_attention_fail";
    public const string FailIdleAnim = "score_attention_faii_idle";
    public const string FinishShowAnim = "score_attention_success";
    public const string FinishIdleAnim = "score_attention_successi_idle";
    public const string MemorySuccessShowAnim = "score_memory_doit";
    public const string MemorySuccessIdleAnim = "score_memory_doit_idle";
    public const string MemoryFailShowAnim = "score_memory_fail";
    public const string MemoryFailIdleAnim = "score_memory_fail_idle";
    public const string MemoryFinishShowAnim = "score_memory_success";
    public const string MemoryFinishIdleAnim = "score_memory_success_idle";
    /// <summary>
    /// Seconds from the start of the show animation to the idle loop.
    /// </summary>
    public const float SuccessAnimTime = 3.0f;
    public const float FailAnimTime = 1.0f;
    /// <summary>
    /// Fill per second, so an empty bar takes about 0.77 seconds.
    /// </summary>
    public const float BarAnimSpeed = 1.3f;

    public SkeletonGraphic? _skeletonGraphic;
    public BrainView BrainMemory = null!;
    public BrainView BrainAttention = null!;
    public BrainView BrainLogic = null!;
    public Text TypeText = null!;
    public ProgressBar Progress1 = null!;
    public ProgressBar Progress2 = null!;
    public ProgressBar Progress3 = null!;
    public Animation? ContentShowAnim;
    public CanvasGroup? ContentCanvas;
    public readonly List<ProgressBar> ProgressBarList = new(3);

    /// <summary>The bar that animates now, or null.</summary>
    public Image? AnimatingBar { get; private set; }

    /// <summary>
    /// Shared by all panels, so a run creates no new wait object.
    /// </summary>
    private static readonly WaitForSeconds FailWait = new(FailAnimTime), SuccessWait = new(SuccessAnimTime);

    /// <summary>
    /// Fills the list on first use. Init and PlayProgressAnim both call it, so either may come
    /// first.
    /// </summary>
    private void Bars()
    {
        if (ProgressBarList.Count > 0) return;
        ProgressBarList.Add(Progress1);
        ProgressBarList.Add(Progress2);
        ProgressBarList.Add(Progress3);
    }

    /// <summary>
    /// Bars before the played one are full, the played one starts empty and later ones are hidden.
    /// For level 2 with Success, bar 1 is full, bar 2 is at 0 in the success colour and bar 3 shows
    /// nothing; with Failed, bar 2 uses the failure colour instead.
    /// </summary>
    public void Init(EEndType endType, int level)
    {
        Bars();
        SetEmptyTrack();
        if (ContentCanvas != null) ContentCanvas.alpha = 0f;
        for (int i = 0; i < ProgressBarList.Count; i++)
        {
            if (i < level - 1) ProgressBarList[i].SetFill(true, false);
            else if (i == level - 1) ProgressBarList[i].SetFill(endType != EEndType.Failed, true);
            else ProgressBarList[i].SetEmpty();
        }
    }

    /// <summary>
    /// An empty animation with no mix time, applied at once by the zero update, keeps the last pose
    /// of an earlier showing from appearing.
    /// </summary>
    private void SetEmptyTrack()
    {
        if (_skeletonGraphic == null || !_skeletonGraphic.valid) return;
        _skeletonGraphic.AnimationState.SetEmptyAnimation(0, 0f);
        _skeletonGraphic.Update(0f);
    }

    public void SetType(EBrainTrainingType modeType) => TypeText.text = LocalizationManager.GetTranslation(modeType switch
    {
        EBrainTrainingType.Memory => "train_button_play_1",
        EBrainTrainingType.Attention => "train_button_play_2",
        _ => "train_button_play_3",
    });

    public void Hide()
    {
    }

    /// <summary>
    /// Plays the show animation once, waits 1 second for a failure or 3 otherwise, then loops the
    /// matching idle. Memory with Finish gives score_memory_success, then score_memory_success_idle
    /// after 3 seconds.
    /// </summary>
    public IEnumerator PlayPanelAnim(EBrainTrainingType mode, EEndType endType)
    {
        ShowBrainViewAnim(mode);
        bool memory = mode == EBrainTrainingType.Memory;
        string show = endType switch
        {
            EEndType.Finish => memory ? MemoryFinishShowAnim : FinishShowAnim,
            EEndType.Failed => memory ? MemoryFailShowAnim : FailShowAnim,
            _ => memory ? MemorySuccessShowAnim : SuccessShowAnim,
        };
        string idle = endType switch
        {
            EEndType.Finish => memory ? MemoryFinishIdleAnim : FinishIdleAnim,
            EEndType.Failed => memory ? MemoryFailIdleAnim : FailIdleAnim,
            _ => memory ? MemorySuccessIdleAnim : SuccessIdleAnim,
        };
        Play(show, false);
        ContentShowAnim?.Play();
        // Applies the first pose now rather than at the skeleton's next regular update.
        _skeletonGraphic?.Update(0f);
        yield return endType == EEndType.Failed ? FailWait : SuccessWait;
        Play(idle, true);
    }

    /// <summary>
    /// Does nothing when the graphic is missing or not valid, or when the animation is unknown, so
    /// the current animation goes on.
    /// </summary>
    private void Play(string name, bool loop)
    {
        if (_skeletonGraphic == null || !_skeletonGraphic.valid || _skeletonGraphic.skeletonData?.FindAnimation(name) == null) return;
        _skeletonGraphic.AnimationState.SetAnimation(0, name, loop);
    }

    /// <summary>Each part shows when its group is finished today; the played part lights (finished) or glows.</summary>
    public void ShowBrainViewAnim(EBrainTrainingType type)
    {
        var mgr = Logic.GameManager.Instance?.BrainTrainingMgr;
        foreach (var (kind, view) in new[] { (EBrainTrainingType.Attention, BrainAttention), (EBrainTrainingType.Logic, BrainLogic), (EBrainTrainingType.Memory, BrainMemory) })
        {
            var group = ObjectPool<LevelGroupRet>.Get();
            mgr?.GetLevelInfo(kind, group);
            // Without a manager each part counts as unfinished. The answer is copied out before
            // the group returns to the pool, where another user may take it.
            bool finished = mgr != null && group.IsGroupFinished();
            ObjectPool<LevelGroupRet>.Release(group);
            view.Init(finished);
            if (kind == type) view.PlayAnim(finished ? EShowType.Finish : EShowType.Current);
        }
    }

    /// <summary>The played level's bar fills at 1.3 per second (with its sound unless failed).</summary>
    public IEnumerator PlayProgressAnim(EEndType endType, int level)
    {
        Bars();
        if (endType != EEndType.Failed) Game.Basic.View.Anim.Feedback.Sound(SoundIndex.BrainResultProgressAdd);
        // Levels outside 1 to 3 are clamped: 0 uses the first bar and 5 the third.
        int index = Math.Clamp(level, 1, 3) - 1;
        // This must pick the same image that Init made active through SetFill, or the fill would
        // run on a hidden one.
        var bar = endType == EEndType.Failed ? ProgressBarList[index].UnFillGoImage : ProgressBarList[index].FillImage;
        AnimatingBar = bar;
        while (bar.fillAmount < 1f)
        {
            // A frame of 0.1 seconds adds 0.13, so the bar is full after 8 frames, the last one
            // capped at exactly 1. A bar that is already full skips the loop.
            bar.fillAmount = Math.Min(1f, bar.fillAmount + Time.deltaTime * BarAnimSpeed);
            yield return null;
        }
        AnimatingBar = null;
    }
}

/// <summary>The content of the brain result page: the card, the flag and flowers of a success, and the four buttons.</summary>
public sealed class BrainCommonView : MonoBehaviour
{
    public const string FlagShowAnim = "score_record_show";
    public const string FlagIdleAnim = "score_record_idle";

    private EBrainTrainingType _modeType;
    private EEndType _endType;
    public BrainPanel _brainPanel = null!;
    public GameObject? _flowers;
    public GameObject _backBtnGo = null!;
    public GameObject _nextLevelBtnGo = null!;
    public GameObject _allFinishBtnGo = null!;
    public GameObject _restartBtnGo = null!;
    public SkeletonGraphic? _flagAnim;
    public GameObject? _flag;
    public ParticleSystem[] _petals = [];

    /// <summary>
    /// Seconds the flag's show animation gets before its idle loop begins.
    /// </summary>
    private static readonly WaitForSeconds FlagWait = new(3f);

    public BrainPanel Panel => _brainPanel;

    /// <summary>
    /// Stores the mode and end type for the later calls and brings the content back to its starting
    /// look. It ends with the buttons hidden; they stay so until PlayButtonAnim calls ShowBtn.
    /// </summary>
    public void UpdateUI(EBrainTrainingType modeType, EEndType endType, int levelIndex)
    {
        _modeType = modeType;
        _endType = endType;
        _brainPanel.Init(endType, levelIndex);
        _brainPanel.SetType(modeType);
        bool show = endType != EEndType.Failed;
        _flowers?.SetActive(show);
        _flag?.SetActive(show);
        foreach (var petals in _petals)
        {
            petals.Clear();
            if (show) petals.Stop();
        }
        if (_flagAnim != null && _flagAnim.valid)
        {
            // Clears the pose left from an earlier showing, in the same way as the panel does for
            // its own skeleton.
            _flagAnim.AnimationState.SetEmptyAnimation(0, 0f);
            _flagAnim.Update(0f);
        }
        HideUI();
    }

    public void HideUI()
    {
        _backBtnGo.SetActive(false);
        _nextLevelBtnGo.SetActive(false);
        _allFinishBtnGo.SetActive(false);
        _restartBtnGo.SetActive(false);
    }

    /// <summary>
    /// Success shows Back and Next, Failed shows Back and Restart, and Finish shows only the
    /// all-finished button. The end type is the one stored by UpdateUI.
    /// </summary>
    public void ShowBtn()
    {
        _backBtnGo.SetActive(_endType != EEndType.Finish);
        _nextLevelBtnGo.SetActive(_endType == EEndType.Success);
        _restartBtnGo.SetActive(_endType == EEndType.Failed);
        _allFinishBtnGo.SetActive(_endType == EEndType.Finish);
    }

    /// <summary>
    /// The card and the flag run beside the caller's own sequence, as nothing here waits for them.
    /// A failure returns before the petals and the flag start.
    /// </summary>
    public void PlayBgAnim(EEndType endType)
    {
        StartCoroutine(_brainPanel.PlayPanelAnim(_modeType, endType));
        if (endType == EEndType.Failed) return;
        foreach (var petals in _petals) petals.Play();
        StartCoroutine(FlagRoutine());
    }

    private IEnumerator FlagRoutine()
    {
        PlayFlag(FlagShowAnim, false);
        yield return FlagWait;
        PlayFlag(FlagIdleAnim, true);
    }

    /// <summary>
    /// Has the same guard as the panel's Play: an unknown name leaves the flag as it is.
    /// </summary>
    private void PlayFlag(string name, bool loop)
    {
        if (_flagAnim == null || !_flagAnim.valid || _flagAnim.skeletonData?.FindAnimation(name) == null) return;
        _flagAnim.AnimationState.SetAnimation(0, name, loop);
    }

    public IEnumerator PlayProgressAnim(EEndType endType, int levelIndex) => _brainPanel.PlayProgressAnim(endType, levelIndex);

    /// <summary>
    /// The buttons are activated before the clip starts, so that it plays on visible objects. The
    /// caller supplies the length, and the enumerator ends once that time has passed.
    /// </summary>
    public IEnumerator PlayButtonAnim(Animation? animation, string clip, float length)
    {
        ShowBtn();
        animation?.Play(clip);
        Game.Basic.View.Anim.Feedback.Sound(SoundIndex.ResultNormal);
        yield return new WaitForSeconds(length);
    }
}
