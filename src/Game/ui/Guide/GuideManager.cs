using Engine;

namespace UI;

/// <summary>
/// Runs the first-run guides one at a time. A guide is entered with its runner; a more urgent guide (a smaller
/// priority number) breaks off the running one, anything else is dropped. Each frame, first among the managers, the
/// current runner is ticked and its state read: a finished guide is recorded in the guide store and exited, a broken
/// one is broken off.
/// </summary>
public sealed class GuideManager
{
    private GuideInfo? _curGuide;
    private BaseGuideRunner? _curGuideRunner;
    private GuideStoreManager _storeManager = null!;
    private readonly Dictionary<EGuideType, GuideInfo> _guideInfos = new();

    /// <summary>The guide running now; null when none runs.</summary>
    public GuideInfo? CurGuide => _curGuide;

    /// <summary>The runner of the guide running now; null when none runs.</summary>
    public BaseGuideRunner? CurGuideRunner => _curGuideRunner;

    /// <summary>The guide store this manager records finished guides in.</summary>
    public GuideStoreManager StoreManager => _storeManager;

    /// <summary>Registers the guides and binds the guide store of the application's data managers.</summary>
    public void Init()
    {
        var store = Logic.GameManager.Instance?.DataMgr?.GuideStoreMgr
                    ?? throw new InvalidOperationException("the guide manager needs the guide store of the data managers");
        Init(store);
    }

    /// <summary>Registers the guides over <paramref name="storeManager"/>.</summary>
    public void Init(GuideStoreManager storeManager)
    {
        _storeManager = storeManager;
        _guideInfos.Clear();
        Register(EGuideType.NewUserStartGameGuide, 0, EGuideGroup.Base);
        Register(EGuideType.FirstGameGuide, 0, EGuideGroup.Base);
        Register(EGuideType.NamePetGuide, 1, EGuideGroup.Base);
        Register(EGuideType.TraditionalExtraGuide, 2, EGuideGroup.TraditionalAddition);
    }

    private void Register(EGuideType type, int priority, EGuideGroup group) =>
        _guideInfos[type] = new GuideInfo(type, priority, group);

    /// <summary>
    /// False when the guide is finished (unless <paramref name="ignoreFinish"/>) or not registered, and while a guide
    /// runs that is at least as urgent; otherwise true.
    /// </summary>
    public bool IsGuideRunnable(EGuideType type, bool ignoreFinish)
    {
        if (!ignoreFinish && _storeManager.IsGuideFinished(type)) return false;
        if (!_guideInfos.TryGetValue(type, out var info)) return false;
        if (_curGuide != null && _curGuide.Priority <= info.Priority) return false;
        return true;
    }

    /// <summary>
    /// Makes <paramref name="runner"/> the current guide and enters it, breaking off the running guide first. A guide
    /// that is not runnable (its finished flag aside: callers test it) is dropped and its runner never entered.
    /// </summary>
    public void EnterGuide(EGuideType type, BaseGuideRunner runner)
    {
        if (!IsGuideRunnable(type, true)) return;
        var breaking = _curGuide?.Type;
        try
        {
            BreakCurGuide();
        }
        catch (Exception e)
        {
            // The old guide is already dropped; the new one still starts.
            Fail(breaking ?? type, "breaking off", e);
        }
        _curGuide = _guideInfos[type];
        _curGuideRunner = runner;
        try
        {
            runner.OnEnter();
        }
        catch (Exception e)
        {
            Fail(type, "entering", e);
        }
    }

    /// <summary>The per-frame step: ticks the current runner, then finishes or breaks it off as it reports.</summary>
    public void Update()
    {
        var runner = _curGuideRunner;
        if (runner == null) return;
        var type = _curGuide!.Type;
        try
        {
            runner.OnTick();
            // The tick may have ended the guide or entered another one.
            if (!ReferenceEquals(runner, _curGuideRunner)) return;
            switch (runner.GetRunnerState())
            {
                case ERunnerState.Finish:
                    _storeManager.SetGuideFinish(type);
                    ExitCurGuide();
                    break;
                case ERunnerState.Break:
                    BreakCurGuide();
                    break;
            }
        }
        catch (Exception e)
        {
            Fail(type, "running", e);
        }
    }

    /// <summary>A runner that throws is logged and dropped, so it cannot block the other guides or fail every frame.</summary>
    private void Fail(EGuideType type, string what, Exception e)
    {
        Debug.LogError($"[GuideManager] Guide {type} failed while {what}; it is dropped: {e.Message}");
        Debug.LogException(e);
        if (_curGuide?.Type == type) ClearCurGuide();
    }

    /// <summary>
    /// Breaks off the current guide (its runner's <c>OnBreak</c>); afterwards no guide is current. The guide is no
    /// longer current while the runner hears of it, so a runner may enter another guide from there.
    /// </summary>
    public void BreakCurGuide()
    {
        var runner = _curGuideRunner;
        ClearCurGuide();
        runner?.OnBreak();
    }

    /// <summary>Exits the current guide (its runner's <c>OnExit</c>); afterwards no guide is current.</summary>
    public void ExitCurGuide()
    {
        var runner = _curGuideRunner;
        ClearCurGuide();
        runner?.OnExit();
    }

    /// <summary>No guide is current any more; the runner is not told.</summary>
    public void ClearCurGuide()
    {
        _curGuide = null;
        _curGuideRunner = null;
    }

    /// <summary>Breaks off <paramref name="runner"/> at once when it is the current guide's; otherwise nothing.</summary>
    public void BreakGuide(BaseGuideRunner runner)
    {
        if (ReferenceEquals(runner, _curGuideRunner)) BreakCurGuide();
    }
}
