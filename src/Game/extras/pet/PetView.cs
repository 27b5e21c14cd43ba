using Engine;
using Engine.UI;
using UI;

namespace Extras;

/// <summary>
/// The pet dog on a page: four skeleton parts (head, body, flower, effects) that play one motion at a time, chosen by
/// priority from what the owner asked for since the last <see cref="Tick"/>, falling back to a looping default; a
/// speech bubble; and clicks on the body. It has no clock of its own: the owner calls <see cref="Tick"/> each frame.
/// </summary>
[AutoGenerateUIComponent("PetView")]
public sealed class PetView : MonoBehaviour
{
    /// <summary>The view's, the body's and the bubble's rectangles (set in the scene).</summary>
    public RectTransform? SelfTrans;
    public RectTransform? PetBodyTrans;
    public RectTransform? DialogBoxTrans;

    internal Button? _bodyBtn;
    internal GameObject? _dialogBox;
    internal Text? _words;
    internal SkeletonGraphic? _petHead;
    internal SkeletonGraphic? _petBody;
    internal SkeletonGraphic? _petFlower;
    internal SkeletonGraphic? _petEffect;
    internal RectMask2D? _headMask;
    internal RectMask2D? _bodyMask;

    private bool _dialogShowing;
    private bool _dialogAutoClose;
    private float _dialogCloseTime;
    private Action? _onBodyClick;
    private List<AnimEntry> _waitingEntries = new(4);
    /// <summary>The entries being decided on in this tick (what callbacks ask for meanwhile waits for the next one).</summary>
    private List<AnimEntry> _deciding = new(4);
    private AnimEntry? _defaultAnim;
    private AnimEntry? _current;
    private TrackEntry? _curEntry;
    private bool _breakCurAnim;
    private bool _warnedNoParts;
    private bool _clickBound;

    /// <summary>Animation names already reported missing (each is logged once per run).</summary>
    private static readonly HashSet<string> MissingNames = new();

    /// <summary>The entry being played (the default itself while it plays); null when none.</summary>
    public AnimEntry? Current => _current;
    /// <summary>The looping default entry; null when none was set.</summary>
    public AnimEntry? DefaultAnim => _defaultAnim;
    /// <summary>The animation name the parts were last set to; null before any.</summary>
    public string? PlayingName { get; private set; }
    public bool IsDialogShowing => _dialogShowing;
    /// <summary>The bubble's text (also while hidden).</summary>
    public string BubbleText => _words != null ? _words.text : string.Empty;
    public bool BodyButtonEnabled => _bodyBtn != null && _bodyBtn.interactable;
    public bool GameMaskEnabled => _headMask != null && _headMask.enabled;

    protected override void Awake() => BindClick();

    /// <summary>Binds the body button's click once (the scene may set the button after creation).</summary>
    internal void BindClick()
    {
        if (_clickBound || _bodyBtn == null) return;
        _bodyBtn.onClick.AddListener(OnBodyClicked);
        _clickBound = true;
    }

    public void Init(string? petName)
    {
        BindClick();
        _current = null;
        _curEntry = null;
        _dialogShowing = false;
        _breakCurAnim = false;
        HideDialogBox();
        SetBtnState(true);
        EnableGameMask(false);
    }

    /// <summary>The view shows no name.</summary>
    public void SetName(string? petName)
    {
    }

    public void SetDefaultAnim(List<PetAnimInfo>? names, int priority)
    {
        if (ReferenceEquals(_defaultAnim, _current)) _breakCurAnim = true;
        _defaultAnim = new AnimEntry(names, priority, true, null);
    }

    public void AddAnim(List<PetAnimInfo>? names, int priority, bool loop, Action<int>? onFinish) =>
        _waitingEntries.Add(new AnimEntry(names, priority, loop, onFinish));

    /// <summary>Cuts the current entry off at the next tick and plays this one in its place, dropping what waits.</summary>
    public void SetAnimImmediately(List<PetAnimInfo>? names, int priority, bool loop, Action<int>? onFinish)
    {
        _breakCurAnim = true;
        _waitingEntries.Clear();
        AddAnim(names, priority, loop, onFinish);
    }

    public void BreakCurAnim() => _breakCurAnim = true;

    public void Speak(string message, bool autoClose, float showTime)
    {
        BindClick();
        if (_words != null)
        {
            _words.text = message;
            _words.gameObject.SetActive(true);
        }
        if (_dialogBox != null) _dialogBox.SetActive(true);
        _dialogAutoClose = autoClose;
        _dialogCloseTime = Time.time + showTime;
        _dialogShowing = true;
    }

    public void HideDialogBox()
    {
        _dialogShowing = false;
        if (_dialogBox != null) _dialogBox.SetActive(false);
        if (_words != null) _words.gameObject.SetActive(false);
    }

    public void EnableGameMask(bool enable)
    {
        if (_headMask != null) _headMask.enabled = enable;
        if (_bodyMask != null) _bodyMask.enabled = enable;
    }

    public void SetBtnState(bool enable)
    {
        if (_bodyBtn != null) _bodyBtn.interactable = enable;
    }

    public void AddBodyClickListener(Action callback) => _onBodyClick += callback;

    public void RemoveClickListener(Action callback) => _onBodyClick -= callback;

    /// <summary>Drops the listeners and what waits; the playing motion and the default go on.</summary>
    public void Clear()
    {
        _onBodyClick = null;
        _waitingEntries.Clear();
    }

    private void OnBodyClicked() => _onBodyClick?.Invoke();

    /// <summary>One frame: the bubble's timeout, a pending break, the end of a motion, the arbitration, the default.</summary>
    public void Tick()
    {
        if (_dialogShowing && _dialogAutoClose && Time.time > _dialogCloseTime) HideDialogBox();
        if (_breakCurAnim)
        {
            _breakCurAnim = false;
            BreakCurrent();
        }
        if (_curEntry != null && _curEntry.IsComplete && _current is { Loop: false } done)
        {
            _current = null;
            _curEntry = null;
            Report(done, AnimFinishCode.Finish);
        }
        if (_waitingEntries.Count > 0) Arbitrate();
        if (_current == null && _defaultAnim != null)
        {
            _current = _defaultAnim;
            StartEntry(_defaultAnim);
        }
    }

    private void Arbitrate()
    {
        // The two lists swap, so that what a callback asks for (or drops) from here on belongs to the next tick.
        (_deciding, _waitingEntries) = (_waitingEntries, _deciding);
        var entries = _deciding;
        AnimEntry picked = entries[0];
        for (int i = 1; i < entries.Count; i++)
            if (entries[i].Priority > picked.Priority) picked = entries[i];
        if (_current == null || ReferenceEquals(_current, _defaultAnim) || _current.Priority < picked.Priority)
        {
            BreakCurrent();
            _current = picked;
            StartEntry(picked);
        }
        for (int i = 0; i < entries.Count; i++)
            if (!ReferenceEquals(entries[i], _current)) Report(entries[i], AnimFinishCode.Discard);
        entries.Clear();
    }

    private void BreakCurrent()
    {
        var current = _current;
        if (current == null) return;
        _current = null;
        _curEntry = null;
        Report(current, AnimFinishCode.Breaded);
    }

    private static void Report(AnimEntry entry, int code)
    {
        if (entry.OnFinish == null) return;
        try
        {
            entry.OnFinish(code);
        }
        catch (Exception e)
        {
            Debug.LogError($"[PetView] a motion's finish callback failed: {e.Message}");
        }
    }

    private void StartEntry(AnimEntry entry)
    {
        var motion = entry.RollMotion();
        if (motion == null) return;
        var lead = Lead();
        if (lead == null)
        {
            if (!_warnedNoParts) Debug.LogWarning($"[PetView] {name}: no skeleton parts, the pet plays nothing");
            _warnedNoParts = true;
            return;
        }
        var data = lead.skeletonData;
        if (data == null || data.FindAnimation(motion.AnimName) == null)
        {
            if (MissingNames.Add(motion.AnimName)) Debug.LogError($"[PetView] no animation named \"{motion.AnimName}\" (motion {motion.Id})");
            return;
        }
        PlayingName = motion.AnimName;
        var head = Play(_petHead, motion.AnimName, entry.Loop);
        var body = Play(_petBody, motion.AnimName, entry.Loop);
        var flower = Play(_petFlower, motion.AnimName, entry.Loop);
        var effect = Play(_petEffect, motion.AnimName, entry.Loop);
        _curEntry = head ?? body ?? flower ?? effect;
    }

    /// <summary>The first part that has skeleton data (the head when there is one).</summary>
    private SkeletonGraphic? Lead()
    {
        if (Valid(_petHead)) return _petHead;
        if (Valid(_petBody)) return _petBody;
        if (Valid(_petFlower)) return _petFlower;
        return Valid(_petEffect) ? _petEffect : null;
    }

    private static bool Valid(SkeletonGraphic? part) => part != null && part.skeletonData != null;

    private static TrackEntry? Play(SkeletonGraphic? part, string animName, bool loop)
    {
        if (!Valid(part) || part!.skeletonData!.FindAnimation(animName) == null) return null;
        return part.AnimationState.SetAnimation(0, animName, loop);
    }

    internal static void ResetForTests() => MissingNames.Clear();
}
