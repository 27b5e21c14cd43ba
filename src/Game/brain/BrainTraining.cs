using Engine;
using Logic.Message;
using Store;
using UI;
using Utils;

namespace Brain;

/// <summary>The three training groups, in display order.</summary>
public enum EBrainTrainingType
{
    Memory = 0,
    Attention = 1,
    Logic = 2,
}

public static class BrainTrainingDefine
{
    public const long InvalidDay = -1;
    public const int FirstXDayShowHighlight = 3;
    public const int RecentXFinishDayShowHighlight = 3;

    /// <summary>The training types in display order.</summary>
    public static readonly IReadOnlyList<EBrainTrainingType> AllModule =
        [EBrainTrainingType.Memory, EBrainTrainingType.Attention, EBrainTrainingType.Logic];
}

/// <summary>One daily brain game, as the hub drives it.</summary>
public interface IBrainGameModule
{
    /// <summary>Once at start-up, after the save tree and the data managers exist; opens nothing.</summary>
    void Init();

    /// <summary>Starts or resumes the group's next level of the training day <paramref name="dayId"/>.</summary>
    void Play(long dayId);

    /// <summary>Once per frame.</summary>
    void OnUpdate();

    /// <summary>A new training day has begun.</summary>
    void RefreshLevel(long dayId);

    /// <summary>Levels finished today, levels per day, and whether a level remains today.</summary>
    void GetLevelInfo(LevelGroupRet ret);
}

/// <summary>The hub's day record in memory; copied whole to and from <see cref="BrainTrainingStore"/>.</summary>
public sealed class BrainTrainingData
{
    public long FirstEnterPageDay = BrainTrainingDefine.InvalidDay;
    public long DayId = BrainTrainingDefine.InvalidDay;
    public long LatestRefreshDay = BrainTrainingDefine.InvalidDay;
    public long LatestEnterPageDay = BrainTrainingDefine.InvalidDay;
    public long LatestLevelStartDay = BrainTrainingDefine.InvalidDay;
    public long LatestLevelFinishDay = BrainTrainingDefine.InvalidDay;
    public long LatestGroupFinishDay = BrainTrainingDefine.InvalidDay;
    public long GroupFinishedDayCount;
}

public sealed class NextLevelRet : IPoolObject
{
    public bool HasNextLevel;

    public void OnSpawn()
    {
    }

    public void OnRecycle() => HasNextLevel = false;
}

/// <summary>How far one training group is today.</summary>
public sealed class LevelGroupRet : IPoolObject
{
    public int FinishedLevelCount;
    public int TotalLevelCount;
    public readonly NextLevelRet NextLevel = new();

    public bool IsGroupFinished() => FinishedLevelCount >= TotalLevelCount;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        FinishedLevelCount = 0;
        TotalLevelCount = 0;
        NextLevel.HasNextLevel = false;
    }
}

/// <summary>The brain tab's summary of the training day.</summary>
public sealed class BrainTrainingInfoRet : IPoolObject
{
    public long FinishedGroupCount;
    public long GroupFinishedDayCount;
    public bool HasPlayed;
    private readonly Dictionary<EBrainTrainingType, LevelGroupRet> _groupRets = new(3);

    public LevelGroupRet GetLevelGroup(EBrainTrainingType type)
    {
        if (!_groupRets.TryGetValue(type, out var ret))
        {
            ret = new LevelGroupRet();
            _groupRets[type] = ret;
        }
        return ret;
    }

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        FinishedGroupCount = 0;
        foreach (var g in _groupRets.Values) g.OnRecycle();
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

/// <summary>
/// The daily cycle of brain training: the hub's day record, the three game modules (walked in the order Attention,
/// Logic, Memory), their ticks, the rollover to a new training day and the day distances the home page asks about.
/// A module that throws is logged and the walk goes on with the next one.
/// </summary>
public sealed class BrainTrainingManager
{
    private const string LogTag = "[BrainTraining] ";

    private BrainTrainingData _data = new();
    private readonly Dictionary<EBrainTrainingType, IBrainGameModule> _modules = new(3);
    // The walk order, kept apart so the walks allocate nothing.
    private readonly List<IBrainGameModule> _walk = new(3);

    /// <summary>Makes the modules; the game registers Jigsaw, Trek and BlockMemory, tests their own.</summary>
    internal static Func<IEnumerable<(EBrainTrainingType, IBrainGameModule)>> ModuleFactory = DefaultModules;

    internal BrainTrainingData Data => _data;

    /// <summary>The hub starts from the stored record as it stands; <see cref="Init"/> checks it and refreshes.</summary>
    public BrainTrainingManager()
    {
        if (StoreRoot.Inst?.BrainTrainingStore is { } store) CopyFrom(store);
    }

    public void Init()
    {
        _data = new BrainTrainingData();
        LoadData();
        LoadGameModules();
        CheckRefreshLevel();
    }

    public void Release()
    {
    }

    private static IEnumerable<(EBrainTrainingType, IBrainGameModule)> DefaultModules()
    {
        yield return (EBrainTrainingType.Attention, new Game.Jigsaw.JigsawModule());
        yield return (EBrainTrainingType.Logic, new Game.Trek.TrekModule());
        yield return (EBrainTrainingType.Memory, new Game.BlockMemory.BlockMemoryModule());
    }

    public void LoadGameModules()
    {
        _modules.Clear();
        _walk.Clear();
        foreach (var (type, module) in ModuleFactory())
        {
            _modules[type] = module;
            _walk.Add(module);
        }
        foreach (var module in _walk) Guard(module, "Init", static m => m.Init());
    }

    /// <summary>A level open on its page goes into the save tree (the store is written right after, on pause and quit).</summary>
    public void SaveOpenGame()
    {
        foreach (var module in _walk)
            if (module is Game.Trek.TrekModule { IsActive: true } trek) Guard(trek, "SaveGame", static m => ((Game.Trek.TrekModule)m).SaveGame());
            else if (module is Game.Jigsaw.JigsawModule { IsRunning: true } jigsaw) Guard(jigsaw, "SaveGame", static m => ((Game.Jigsaw.JigsawModule)m).SaveGame());
            else if (module is Game.BlockMemory.BlockMemoryModule { InGame: true } memory) Guard(memory, "SaveGame", static m => ((Game.BlockMemory.BlockMemoryModule)m).SaveGame());
    }

    public IBrainGameModule GetModule(EBrainTrainingType type) => _modules[type];

    internal bool TryGetModule(EBrainTrainingType type, out IBrainGameModule module) => _modules.TryGetValue(type, out module!);

    public void OnUpdate()
    {
        for (int i = 0; i < _walk.Count; i++) Guard(_walk[i], "OnUpdate", static m => m.OnUpdate());
    }

    public void Update() => OnUpdate();

    /// <summary>Moves the modules to today when the training day lies before it, then tells the listeners.</summary>
    public void CheckRefreshLevel()
    {
        long today = GetToday();
        if (_data.DayId >= today) return;
        _data.DayId = today;
        foreach (var module in _walk)
        {
            try
            {
                module.RefreshLevel(today);
            }
            catch (Exception e)
            {
                Debug.LogError(LogTag + module.GetType().Name + ".RefreshLevel failed: " + e);
            }
        }
        _data.LatestRefreshDay = _data.DayId;
        Messager.Dispatch(MessageCmd.BrainLevelRefresh);
    }

    private static void Guard(IBrainGameModule module, string what, Action<IBrainGameModule> call)
    {
        try
        {
            call(module);
        }
        catch (Exception e)
        {
            Debug.LogError(LogTag + module.GetType().Name + "." + what + " failed: " + e);
        }
    }

    /// <summary>Copies the stored record in; a record that no run can have written starts a fresh day with one warning.</summary>
    public void LoadData()
    {
        var store = StoreRoot.Inst.BrainTrainingStore ??= new BrainTrainingStore();
        if (!IsSound(store))
        {
            Debug.LogWarning(LogTag + "the stored day record is damaged; a fresh one is used");
            store.Reset();
        }
        CopyFrom(store);
    }

    private void CopyFrom(BrainTrainingStore store)
    {
        _data.DayId = store.DayId;
        _data.FirstEnterPageDay = store.FirstEnterPageDay;
        _data.LatestEnterPageDay = store.LatestEnterPageDay;
        _data.LatestLevelStartDay = store.LatestLevelStartDay;
        _data.LatestLevelFinishDay = store.LatestLevelFinishDay;
        _data.LatestGroupFinishDay = store.LatestGroupFinishDay;
        _data.LatestRefreshDay = store.LatestRefreshDay;
        _data.GroupFinishedDayCount = store.GroupFinishedDayCount;
    }

    /// <summary>Every day field is unset or a day id, and the count is not negative.</summary>
    private static bool IsSound(BrainTrainingStore s) =>
        Day(s.DayId) && Day(s.FirstEnterPageDay) && Day(s.LatestEnterPageDay) && Day(s.LatestLevelStartDay)
        && Day(s.LatestLevelFinishDay) && Day(s.LatestGroupFinishDay) && Day(s.LatestRefreshDay) && s.GroupFinishedDayCount >= 0;

    private static bool Day(long d) => d >= BrainTrainingDefine.InvalidDay;

    public void SaveData()
    {
        var store = StoreRoot.Inst.BrainTrainingStore ??= new BrainTrainingStore();
        store.DayId = _data.DayId;
        store.FirstEnterPageDay = _data.FirstEnterPageDay;
        store.LatestEnterPageDay = _data.LatestEnterPageDay;
        store.LatestLevelStartDay = _data.LatestLevelStartDay;
        store.LatestLevelFinishDay = _data.LatestLevelFinishDay;
        store.LatestGroupFinishDay = _data.LatestGroupFinishDay;
        store.LatestRefreshDay = _data.LatestRefreshDay;
        store.GroupFinishedDayCount = _data.GroupFinishedDayCount;
    }

    public long GetToday() => Clock.Now.TimestampDays();

    public long GetDayId() => _data.DayId;

    public void GetLevelInfo(EBrainTrainingType type, LevelGroupRet ret)
    {
        if (_modules.TryGetValue(type, out var module)) module.GetLevelInfo(ret);
    }

    public void StartLevel(EBrainTrainingType type)
    {
        if (_modules.TryGetValue(type, out var module)) module.Play(_data.DayId);
    }

    /// <summary>True when no group has a level left today.</summary>
    public bool AllFinished()
    {
        foreach (var module in _walk)
        {
            var ret = ObjectPool<LevelGroupRet>.Get();
            module.GetLevelInfo(ret);
            bool next = ret.NextLevel.HasNextLevel;
            ObjectPool<LevelGroupRet>.Release(ret);
            if (next) return false;
        }
        return true;
    }

    public bool HasStartGame() => _data.LatestLevelStartDay > 0;

    public bool HasEnteredPage() => _data.FirstEnterPageDay > 0;

    public long GetGroupFinishedDayCount() => _data.GroupFinishedDayCount;

    public void AddGroupFinishedCount() => _data.GroupFinishedDayCount++;

    public void DebugSetGroupFinishedDayCount(int count) => _data.GroupFinishedDayCount = count;

    public void SetFirstEnterPageDay()
    {
        _data.FirstEnterPageDay = GetToday();
        SaveData();
    }

    public void SetLatestEnterPageDay()
    {
        _data.LatestEnterPageDay = GetToday();
        SaveData();
    }

    public void SetLatestPlayDay()
    {
        _data.LatestLevelStartDay = GetToday();
        SaveData();
    }

    public void SetLatestLevelFinished()
    {
        _data.LatestLevelFinishDay = _data.DayId;
        SaveData();
    }

    public void SetLatestLevelGroupFinished()
    {
        _data.LatestGroupFinishDay = _data.DayId;
        SaveData();
    }

    public int GetDaysSinceFirstPageEntry() => Since(_data.FirstEnterPageDay, int.MinValue);

    public int GetDaysSinceLastPageEntry() => Since(_data.LatestEnterPageDay, int.MaxValue);

    public int GetDaysSinceLastLevelFinish() => Since(_data.LatestLevelFinishDay, int.MaxValue);

    public int GetDaysSinceLastGroupFinish() => Since(_data.LatestGroupFinishDay, int.MaxValue);

    /// <summary>1 on the same day (and for a day ahead of today), 2 the day after; <paramref name="unset"/> for a day never set.</summary>
    private int Since(long day, int unset)
    {
        if (day == BrainTrainingDefine.InvalidDay) return unset;
        long today = GetToday();
        if (today < day) return 1;
        return (int)Math.Min(int.MaxValue, today - day + 1);
    }
}

/// <summary>The pages' and games' door to brain training.</summary>
public static class BrainTrainingHandler
{
    /// <summary>Installs first recorded at this version or later never enter brain training.</summary>
    private static readonly VersionTools.FourPartVersion _disableVersion = new(1, 1, 5);

    private static BrainTrainingManager? Mgr => Logic.GameManager.Instance?.BrainTrainingMgr;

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
        var mgr = Mgr;
        if (mgr == null) return false;
        if (mgr.GetDaysSinceLastPageEntry() == 1) return false;
        if (mgr.GetDaysSinceLastLevelFinish() > BrainTrainingDefine.RecentXFinishDayShowHighlight
            && mgr.GetDaysSinceFirstPageEntry() > BrainTrainingDefine.FirstXDayShowHighlight
            && Logic.GameManager.Instance?.EnvDataMgr is { IsFirstSession: false })
            return false;
        return CanEnter();
    }

    /// <summary>The pet is named (guide 30000).</summary>
    public static bool ShouldStain() => IsFinished(EGuideType.NamePetGuide);

    public static void TryRefresh() => Mgr?.CheckRefreshLevel();

    public static void EnterPage(PageEnterRet ret)
    {
        var mgr = Mgr;
        if (mgr == null) return;
        bool first = mgr.Data.FirstEnterPageDay <= 0;
        if (first) mgr.SetFirstEnterPageDay();
        mgr.SetLatestEnterPageDay();
        ret.IsFirstEnter = first;
    }

    public static void GetPageInfo(BrainTrainingInfoRet ret)
    {
        var mgr = Mgr;
        foreach (var type in BrainTrainingDefine.AllModule)
        {
            var group = ret.GetLevelGroup(type);
            mgr?.GetLevelInfo(type, group);
            if (group.FinishedLevelCount >= group.TotalLevelCount) ret.FinishedGroupCount++;
        }
        ret.GroupFinishedDayCount = mgr?.Data.GroupFinishedDayCount ?? 0;
        ret.HasPlayed = mgr != null && mgr.Data.LatestLevelStartDay > 0;
    }

    public static bool HasNextLevel(EBrainTrainingType type)
    {
        var mgr = Mgr;
        if (mgr == null || !mgr.TryGetModule(type, out _)) return false;
        var ret = ObjectPool<LevelGroupRet>.Get();
        mgr.GetLevelInfo(type, ret);
        bool next = ret.NextLevel.HasNextLevel;
        ObjectPool<LevelGroupRet>.Release(ret);
        return next;
    }

    public static void StartLevel(EBrainTrainingType type)
    {
        var mgr = Mgr;
        if (mgr == null) return;
        mgr.StartLevel(type);
        mgr.SetLatestPlayDay();
    }

    /// <summary>A won level; the type is not used.</summary>
    public static void FinishLevel(EBrainTrainingType type) => Mgr?.SetLatestLevelFinished();

    /// <summary>The day's last level of a group was won: the day count grows once per calendar day.</summary>
    public static void FinishGroup(EBrainTrainingType type)
    {
        var mgr = Mgr;
        if (mgr == null) return;
        if (mgr.GetDaysSinceLastGroupFinish() > 1) mgr.AddGroupFinishedCount();
        mgr.SetLatestLevelGroupFinished();
    }

    private static bool IsFinished(EGuideType type) =>
        Logic.GameManager.Instance?.DataMgr?.GuideStoreMgr?.IsGuideFinished(type) ?? false;
}
