using Engine;
using Store;
using UI;
using Utils;

// Stand-ins for the daily brain-training hub and the brain games' views that page views bind. The hub has no games
// yet; it answers the home page's questions (may the player enter, show the unlock guide, highlight the entry) from
// the guide store, the install version and the hub's stored day record.
namespace Brain;

public sealed class BrainTrainingManager
{
    public void Init()
    {
    }

    public void OnUpdate()
    {
    }

    /// <summary>Today's day id on the local clock.</summary>
    public long GetToday() => Clock.Now.TimestampDays();

    public int GetDaysSinceFirstPageEntry() => DaysSince(Record.FirstEnterPageDay, int.MinValue);

    public int GetDaysSinceLastPageEntry() => DaysSince(Record.LatestEnterPageDay, int.MaxValue);

    public int GetDaysSinceLastLevelFinish() => DaysSince(Record.LatestLevelFinishDay, int.MaxValue);

    public int GetDaysSinceLastGroupFinish() => DaysSince(Record.LatestGroupFinishDay, int.MaxValue);

    private static BrainTrainingStore Record => StoreRoot.Inst.BrainTrainingStore ??= new BrainTrainingStore();

    /// <summary>1 on the same day (and for a day ahead of today), 2 the day after; <paramref name="unset"/> for a day never set.</summary>
    private int DaysSince(long day, int unset)
    {
        if (day == BrainTrainingDefine.InvalidDay) return unset;
        long today = GetToday();
        if (today < day) return 1;
        return (int)Math.Min(int.MaxValue, today - day + 1);
    }
}

public static class BrainTrainingDefine
{
    public const long InvalidDay = -1;
    public const int FirstXDayShowHighlight = 3;
    public const int RecentXFinishDayShowHighlight = 3;
}

/// <summary>The pages' questions about brain training.</summary>
public static class BrainTrainingHandler
{
    /// <summary>Installs first recorded at this version or later never enter brain training.</summary>
    private static readonly VersionTools.FourPartVersion _disableVersion = new(1, 1, 5);

    /// <summary>The install version (the recorded one, or this run's override) is below 1.1.5.</summary>
    public static bool IsBrainTrainingEnable()
    {
        var env = Logic.GameManager.Instance?.EnvDataMgr;
        return env != null && env.InstallFourPartVersion < _disableVersion;
    }

    /// <summary>Brain training is enabled and its unlock guide (50000) finished.</summary>
    public static bool CanEnter() => IsBrainTrainingEnable() && IsFinished(EGuideType.BrainTrain);

    /// <summary>Brain training is enabled, the pet is named (guide 30000) and the unlock guide (50000) not yet shown.</summary>
    public static bool ShouldShowGuide() =>
        IsBrainTrainingEnable() && IsFinished(EGuideType.NamePetGuide) && !IsFinished(EGuideType.BrainTrain);

    /// <summary>
    /// Not when the tab was visited today; not when a level was last finished more than 3 days ago and the tab first
    /// visited more than 3 days ago (outside the first session); otherwise whenever the player may enter.
    /// </summary>
    public static bool ShouldShowHighlightIcon()
    {
        var gm = Logic.GameManager.Instance;
        var hub = gm?.BrainTrainingMgr;
        if (hub != null)
        {
            if (hub.GetDaysSinceLastPageEntry() == 1) return false;
            if (hub.GetDaysSinceLastLevelFinish() > BrainTrainingDefine.RecentXFinishDayShowHighlight
                && hub.GetDaysSinceFirstPageEntry() > BrainTrainingDefine.FirstXDayShowHighlight
                && gm!.EnvDataMgr is { IsFirstSession: false })
                return false;
        }
        return CanEnter();
    }

    /// <summary>The pet is named (guide 30000).</summary>
    public static bool ShouldStain() => IsFinished(EGuideType.NamePetGuide);

    private static bool IsFinished(EGuideType type) =>
        Logic.GameManager.Instance?.DataMgr?.GuideStoreMgr?.IsGuideFinished(type) ?? false;
}

[AutoGenerateUIComponent("GameView")]
public sealed class TrekGameView : MonoBehaviour { }

[AutoGenerateUIComponent("GameView")]
public sealed class BlockMemoryGameView : MonoBehaviour { }

[AutoGenerateUIComponent("MemoryInfoPanel")]
public sealed class InfoPanelView : MonoBehaviour { }

[AutoGenerateUIComponent("TutorialUI")]
public sealed class BlockMemoryTutorialUI : MonoBehaviour { }

[AutoGenerateUIComponent("BlockMemoryResultView")]
public sealed class BlockMemoryResultView : MonoBehaviour { }

[AutoGenerateUIComponent("BrainCommonView")]
public sealed class BrainCommonView : MonoBehaviour { }

public sealed class JigsawGameView : MonoBehaviour { }

