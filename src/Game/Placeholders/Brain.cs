using Engine;
using Store;
using UI;
using Utils;

// Stand-ins for the daily brain-training hub and the brain games' views that page views bind.
namespace Brain;

public sealed class BrainTrainingManager
{
    public void Init()
    {
    }

    public void OnUpdate()
    {
    }

    /// <summary>True when no group has a level left today; the stand-in hub has levels left.</summary>
    public bool AllFinished() => false;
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

/// <summary>
/// Day distances over the hub's stored day record, until the hub keeps its own copy: 1 on the same day (and for a
/// day ahead of today), 2 the day after, and a fixed value for a day never set.
/// </summary>
internal static class BrainDays
{
    public static int SinceFirstPageEntry() => Since(Record.FirstEnterPageDay, int.MinValue);

    public static int SinceLastPageEntry() => Since(Record.LatestEnterPageDay, int.MaxValue);

    public static int SinceLastLevelFinish() => Since(Record.LatestLevelFinishDay, int.MaxValue);

    private static BrainTrainingStore Record => StoreRoot.Inst.BrainTrainingStore ??= new BrainTrainingStore();

    private static int Since(long day, int unset)
    {
        if (day == BrainTrainingDefine.InvalidDay) return unset;
        long today = Clock.Now.TimestampDays();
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
        if (BrainDays.SinceLastPageEntry() == 1) return false;
        if (BrainDays.SinceLastLevelFinish() > BrainTrainingDefine.RecentXFinishDayShowHighlight
            && BrainDays.SinceFirstPageEntry() > BrainTrainingDefine.FirstXDayShowHighlight
            && Logic.GameManager.Instance?.EnvDataMgr is { IsFirstSession: false })
            return false;
        return CanEnter();
    }

    /// <summary>The pet is named (guide 30000).</summary>
    public static bool ShouldStain() => IsFinished(EGuideType.NamePetGuide);

    // ---- the hub's day until it is built: every group stands at 0 of 3 and has no level left; calls are counted ----

    public const int LevelsPerGroup = 3;

    internal static int Refreshes, Entries, Starts;

    public static void TryRefresh() => Refreshes++;

    public static void EnterPage(PageEnterRet ret)
    {
        ret.IsFirstEnter = Entries == 0;
        Entries++;
    }

    public static void GetPageInfo(BrainTrainingInfoRet ret)
    {
        ret.FinishedGroupCount = 0;
        ret.GroupFinishedDayCount = 0;
        ret.HasPlayed = false;
        for (int i = 0; i < 3; i++)
        {
            var g = ret.GetLevelGroup((EBrainTrainingType)i);
            g.FinishedLevelCount = 0;
            g.TotalLevelCount = LevelsPerGroup;
        }
    }

    public static bool HasNextLevel(EBrainTrainingType type) => false;

    public static void StartLevel(EBrainTrainingType type) => Starts++;

    internal static void ResetForTests() => Refreshes = Entries = Starts = 0;

    private static bool IsFinished(EGuideType type) =>
        Logic.GameManager.Instance?.DataMgr?.GuideStoreMgr?.IsGuideFinished(type) ?? false;
}

/// <summary>The three training groups, in display order.</summary>
public enum EBrainTrainingType
{
    Memory = 0,
    Attention = 1,
    Logic = 2,
}

/// <summary>How far one training group is today.</summary>
public sealed class LevelGroupRet : IPoolObject
{
    public int FinishedLevelCount;
    public int TotalLevelCount;

    public bool IsGroupFinished() => FinishedLevelCount >= TotalLevelCount;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        FinishedLevelCount = 0;
        TotalLevelCount = 0;
    }
}

/// <summary>The brain tab's summary of the training day.</summary>
public sealed class BrainTrainingInfoRet : IPoolObject
{
    public long FinishedGroupCount;
    public long GroupFinishedDayCount;
    public bool HasPlayed;
    private readonly LevelGroupRet[] _groupRets = [new(), new(), new()];

    public LevelGroupRet GetLevelGroup(EBrainTrainingType type) => _groupRets[(int)type];

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        FinishedGroupCount = 0;
        foreach (var g in _groupRets) g.OnRecycle();
    }
}

/// <summary>What entering the brain tab recorded.</summary>
public sealed class PageEnterRet : IPoolObject
{
    public bool IsFirstEnter;

    public void OnSpawn()
    {
    }

    public void OnRecycle() => IsFirstEnter = false;
}
