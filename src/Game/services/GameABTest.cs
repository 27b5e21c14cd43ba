using System.Collections;
using System.Globalization;
using Engine;
using Logic.SDK.Crash;
using Utils;

namespace Services;

/// <summary>
/// The game's side of the A/B test kit: starts it, keeps the player's group id and tags, and answers the game's
/// experiment questions. The values are those the kit held when its start ended within start-up's wait; a kit that
/// answers later leaves every experiment at its default for the rest of the run.
/// </summary>
public sealed class GameABTest
{
    public const string AbTestDebugToolKey = "AbTestDebugToolKey";
    public const string InitialBoardExperiment = "initial_board";

    private static ABTestData? _abTestData;
    private static string? _groupId;
    private static string _abTestTag = string.Empty;
    private static readonly Dictionary<string, string> _allAbTestParam = new(StringComparer.Ordinal);

    /// <summary>The experiment values taken when the kit's start ended in time; none before (or without) that.</summary>
    private static Dictionary<string, object>? _experiments;

    /// <summary>The player's group id at the kit; none until its start has ended.</summary>
    public static string? GroupId => _groupId;

    /// <summary>The kit's text of all tags; empty until its start has ended.</summary>
    public static string AbTestTag => _abTestTag;

    /// <summary>The experiment values as text, by experiment name.</summary>
    public static IReadOnlyDictionary<string, string> AllAbTestParam => _allAbTestParam;

    internal static ABTestData? Data => _abTestData;

    /// <summary>The kit's experiment values once its start has ended in time, none otherwise.</summary>
    internal static Dictionary<string, object>? Experiments => _experiments;

    /// <summary>Starts the kit and ends when it reports itself ready (start-up stops waiting after its limit).</summary>
    public IEnumerator Init()
    {
        var settings = new ABTestSettings()
            .SetDebug(false)
            .SetShowLog(false)
            .SetProductId(ServiceDefine.ProductionId)
            .SetEventListener(new ABTestEventListener())
            .SetResultMode(ABTestResultMode.CreateLocalMode())
            .SetStainingEnabled(true)
            .SetInitListner(new ABTestInitListener());
        var manager = ABTestManager.Instance;
        manager.Init(settings);
        Logic.GameManager.Instance?.AfConversionMgr?.AddListener(SetAfParams);
        while (!manager.IsInited) yield return null;
        _groupId = ABTestManager.GetPlayerId();
        manager.GetAllTag(out var tag);
        _abTestTag = tag ?? string.Empty;
        CrashReporter.SetCrashProperties(CrashReporter.CrashPropertyType.AB_TEST_TAG, _abTestTag);
        _experiments = manager.GetAllExperiments() ?? new Dictionary<string, object>();
    }

    public void InitAbTestData()
    {
        _abTestData = new ABTestData();
        InitAllAbTestParam();
    }

    public void SetAfParams(AfData data) => ABTestManager.Instance.SetAfParams(data.AfStatus, data.MediaSource, data.CampaignId);

    public static void InitAllAbTestParam()
    {
        if (_experiments == null) return;
        foreach (var (name, value) in _experiments)
        {
            string? text = value == null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
            if (text == null) continue;
            _allAbTestParam[name] = text;
        }
    }

    public static bool HasPreferenceWithValue(string name, string value) =>
        _allAbTestParam.TryGetValue(name, out var text) && string.Equals(text, value, StringComparison.Ordinal);

    /// <summary>Marks the initial-board experiment as reached by the player.</summary>
    public static void StainInitBoard() => ABTestManager.Instance.StainExperiment(InitialBoardExperiment);

    /// <summary>The initial-board group; true for the groups with preset first rounds (1 and 2).</summary>
    public static bool IsInitialBoard(out int groupId)
    {
        groupId = _abTestData?.initial_board.Value() ?? 0;
        return groupId is 1 or 2;
    }

    public static bool InEasyMode() => false;

    public static bool AlgoPconst() => false;

    public void Log(string msg)
    {
    }

    public void StainExperimentOnInit()
    {
    }

    /// <summary>Opens the kit's debug panel once per install.</summary>
    public static IEnumerator ShowAbTestDebugTool()
    {
        if (PlayerPrefs.GetInt(AbTestDebugToolKey, 0) != 0) yield break;
        var tool = ABTestManager.ShowDebugTool(null, null);
        while (tool.MoveNext()) yield return tool.Current;
        PlayerPrefs.SetInt(AbTestDebugToolKey, 1);
    }

    /// <summary>Forgets every value (tests, between boots).</summary>
    internal static void ResetForTests()
    {
        _abTestData = null;
        _groupId = null;
        _abTestTag = string.Empty;
        _allAbTestParam.Clear();
        _experiments = null;
    }

    /// <summary>Takes <paramref name="experiments"/> as the values of a kit whose start ended (tests).</summary>
    internal static void SetExperimentsForTests(Dictionary<string, object>? experiments) => _experiments = experiments;

    public sealed class ABTestEventListener : IABTestEventListener
    {
        public void SendEvent(string name, Dictionary<string, object> bundle) =>
            GameAnalytics.SendEvent(name, bundle, AnalyticsPlatform.Qelvorn);

        public void SetUserProperty(string key, string value) => GameAnalytics.SetUserProperty(key, value);

        public void SetEventProperty(string key, string value) => GameAnalytics.SetEventProperty(key, value);
    }

    public sealed class ABTestInitListener : IABTestInitListener
    {
        public void OnInitResult(bool isRemote)
        {
        }
    }
}

/// <summary>The game's experiments.</summary>
public sealed class ABTestData
{
    public readonly Experiment<int> initial_board = new(GameABTest.InitialBoardExperiment, 0);
}

/// <summary>One experiment's value, read once from the kit; the default when absent or not convertible.</summary>
public sealed class Experiment<T>
{
    private static VersionTools.GameVersion? _launchVersion;

    private readonly string _experiment;
    private T _value;

    public Experiment(string experiment, T defaultValue)
    {
        _experiment = experiment;
        _value = Parse(experiment, defaultValue);
    }

    /// <summary>The kit's value when the app was first installed with <paramref name="minLaunchVersion"/> or later.</summary>
    public Experiment(string experiment, T defaultValue, VersionTools.GameVersion minLaunchVersion)
    {
        _experiment = experiment;
        _value = VersionTools.IsSameOrLater(GetLaunchVersion(), minLaunchVersion) ? Parse(experiment, defaultValue) : defaultValue;
    }

    /// <summary>The kit's value when the install version lies between both bounds, both included.</summary>
    public Experiment(string experiment, T defaultValue, VersionTools.GameVersion minLaunchVersion, VersionTools.GameVersion maxLaunchVersion)
    {
        _experiment = experiment;
        var launch = GetLaunchVersion();
        _value = VersionTools.IsSameOrLater(launch, minLaunchVersion) && VersionTools.IsSameOrLater(maxLaunchVersion, launch)
            ? Parse(experiment, defaultValue)
            : defaultValue;
    }

    public T Value() => _value;

    public void SetValue(T value) => _value = value;

    public string GetExperiment() => _experiment;

    private static T Parse(string experiment, T defaultValue)
    {
        var experiments = GameABTest.Experiments;
        if (experiments == null || !experiments.TryGetValue(experiment, out var value) || value == null) return defaultValue;
        try
        {
            if (typeof(T) == typeof(string)) return (T)(object)(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
            if (value is System.Text.Json.JsonElement) return defaultValue;
            return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return defaultValue;
        }
    }

    /// <summary>
    /// The version the app was first installed with, as this run's environment data has it (so a run's
    /// "--install-version" counts); without environment data, the save tree's text, read on first need and kept.
    /// </summary>
    private static VersionTools.GameVersion GetLaunchVersion()
    {
        if (_launchVersion is { } known) return known;
        if (Logic.GameManager.Instance?.DataMgr?.EnvDataMgr is { } env) return env.InstallVersion;
        var version = new VersionTools.GameVersion(Store.StoreRoot.Inst?.Common?.InstallVersion);
        _launchVersion = version;
        return version;
    }

    /// <summary>Forgets the cached launch version, or sets it (tests).</summary>
    internal static void SetLaunchVersionForTests(VersionTools.GameVersion? version) => _launchVersion = version;
}
