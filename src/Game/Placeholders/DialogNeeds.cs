using Data;
using Services;

// What the settings and small dialogs call of the guides, the tutorial, the pet dialog, the ad manager and the
// customer-support kit until those are built: the same names, doing the least the dialogs need and recording each
// call so that its order can be seen. The real ones replace this file.
namespace UI
{

public enum EGuideType
{
    FirstGameGuide = 10000,
    NewUserStartGameGuide = 20000,
    NamePetGuide = 30000,
    TraditionalExtraGuide = 40000,
    BrainTrain = 50000,
    JoinRuxaGroup = 70000,
}

public enum ERunnerState
{
    Break = -1,
    NotRunning = 0,
    Running = 1,
    Finish = 2,
}

public abstract class BaseGuideRunner
{
    public ERunnerState State;

    public virtual void OnEnter() { }
    public virtual void OnTick() { }
    public virtual void OnBreak() { }
    public abstract void OnExit();
    public virtual ERunnerState GetRunnerState() => State;
}

/// <summary>The replayable classic tutorial's runner, keeping the source it was made with.</summary>
public sealed class TraditionalExtraGuideRunner : BaseGuideRunner
{
    public readonly ClassicTutorialEnd.SourceEnum Source;

    public TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum source) => Source = source;

    public override void OnExit() { }
}

/// <summary>The guide store's settings red-point flag.</summary>
public sealed class GuideStoreManager
{
    private bool _redPointNotAllowed;

    public bool IsRedPointSettingAllowed() => !_redPointNotAllowed;

    public void SetSettingRedPointAllowed(bool allowed)
    {
        _redPointNotAllowed = !allowed;
        DialogNeeds.Record($"redpoint {allowed}");
    }
}

/// <summary>The open argument of the pet-name dialog.</summary>
public sealed class NamePetDialogArg
{
    public bool IsGuide;
    public bool Force;
    public Action? OnFinish;
}

/// <summary>The calls the stand-ins received, in order (for inspection).</summary>
public static class DialogNeeds
{
    private static readonly List<string> Calls = new();
    private static readonly GuideStoreManager Store = new();
    private static bool _supportStarted;
    // The ad manager's "no ad ready" end code.
    private const EInterAdResult NoValidAd = (EInterAdResult)2;

    public static IReadOnlyList<string> Log => Calls;

    /// <summary>Whether the support kit counts as started: a start request finishes at once when true.</summary>
    public static bool SupportStartsAtOnce { get; set; }

    /// <summary>Raised for every call as it is recorded.</summary>
    internal static event Action<string>? Recorded;

    public static void Record(string call)
    {
        Recorded?.Invoke(call);
        if (Calls.Count >= 256) Calls.RemoveAt(0);
        Calls.Add(call);
    }

    internal static void Reset()
    {
        Calls.Clear();
        Store.SetSettingRedPointAllowed(true);
        Calls.Clear();
        _supportStarted = false;
        SupportStartsAtOnce = false;
    }

    extension(GuideManager manager)
    {
        public void EnterGuide(EGuideType type, BaseGuideRunner runner)
        {
            Record(runner is TraditionalExtraGuideRunner r ? $"guide {(int)type} {r.Source.Value}" : $"guide {(int)type}");
            runner.State = ERunnerState.Running;
            runner.OnEnter();
        }
    }

    extension(DataManager data)
    {
        public GuideStoreManager GuideStoreMgr => Store;
    }

    extension(GameAdManager ads)
    {
        /// <summary>No interstitial is ready yet: the callback comes at once.</summary>
        public void ShowInterWithCD(Action<EInterAdResult>? onInterEnd, string position)
        {
            Record($"inter {position}");
            onInterEnd?.Invoke(NoValidAd);
        }
    }

    extension(AIHelpManager support)
    {
        public bool IsInited() => _supportStarted;

        public void InitSDK()
        {
            Record("support init");
            if (SupportStartsAtOnce) _supportStarted = true;
        }

        public void OpenFeedBack(string entranceId)
        {
            if (_supportStarted) Record($"support open {entranceId}");
        }
    }
}
}

namespace Services
{
    /// <summary>Values of the classic tutorial's end event.</summary>
    public static class ClassicTutorialEnd
    {
        public sealed record SourceEnum(string Value)
        {
            public static readonly SourceEnum SourceClassicTutorialDlg = new("classic_tutorial_dlg");
            public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");

            public override string ToString() => Value;
        }
    }
}
