using System.Text.Json;
using Engine;
using Locale;
using Logic;
using Logic.Message;
using Services;
using Utils;

/// <summary>The support kit's progress: not started, starting (asked, no answer yet), started.</summary>
public enum ESDKState
{
    NotInit = 0,
    Initializing = 1,
    Initialized = 2,
}

/// <summary>What the support manager keeps in "ai_help_data".</summary>
public sealed class AIHelpData
{
    /// <summary>The day the support screen was last opened; -1 when never.</summary>
    public long LastUseDay { get; set; } = -1;

    /// <summary>The last unread-message count the kit reported.</summary>
    public int MsgCount { get; set; }

    public void SetLastUseDay(long day) => LastUseDay = day;

    public void SetMsgCount(int count) => MsgCount = count;
}

/// <summary>The player facts the support staff see, sent to the kit as JSON in this order.</summary>
public sealed class AIHelpCustomData
{
    public int LivingDays { get; set; }
    public int BestScore { get; set; }
    public string ABTestTag { get; set; } = string.Empty;
    public string ABTestAllTag { get; set; } = string.Empty;
    public string FirstVersion { get; set; } = string.Empty;
}

/// <summary>The support service's settings (the asset "Settings/SupportSettings") and the entrances.</summary>
public sealed class AIHelpConst
{
    public const string ResourcePath = "Settings/SupportSettings";
    public const bool EnableLogging = false;
    public const string SettingEntranceID = "E001";
    public const string RateEntranceID = "C001";

    public string AppKey { get; set; } = string.Empty;
    public string Domain { get; set; } = string.Empty;
    public string AppId { get; set; } = string.Empty;

    public static string DataSavePath => Path.Combine(Application.persistentDataPath, "ai_help_data");

    /// <summary>The shipped settings, or null with one logged error when the asset is missing or incomplete (its values are never logged).</summary>
    public static AIHelpConst? Load() => Parse(Resources.Load<TextAsset>(ResourcePath)?.text);

    /// <summary>The settings of an asset's text; null with one logged error when it is missing, not JSON or lacks a value.</summary>
    internal static AIHelpConst? Parse(string? text)
    {
        // Read with the document model, not the serializer: it runs at every start, and the serializer's first use of a type is slow.
        AIHelpConst? settings = null;
        try
        {
            if (!string.IsNullOrEmpty(text))
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                    settings = new AIHelpConst { AppKey = TextOf(root, "AppKey"), Domain = TextOf(root, "Domain"), AppId = TextOf(root, "AppId") };
            }
        }
        catch (JsonException)
        {
            settings = null;
        }
        if (settings == null || string.IsNullOrEmpty(settings.AppKey) || string.IsNullOrEmpty(settings.Domain) || string.IsNullOrEmpty(settings.AppId))
        {
            Debug.LogError($"[AIHelp] the support settings \"{ResourcePath}\" are missing or incomplete; support stays off");
            return null;
        }
        return settings;
    }

    private static string TextOf(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
}

/// <summary>
/// Customer support: starts the chat kit (at start-up for players who opened support in the last days, otherwise
/// on demand), tells it who the player is, opens its support screen by entrance and keeps the unread-message count
/// it reports, in memory and in "ai_help_data".
/// </summary>
public sealed class AIHelpManager
{
    /// <summary>How long an unanswered start is waited for before a new request starts the kit again.</summary>
    public const float RestartAfterSeconds = 10f;

    private ESDKState _sdkState = ESDKState.NotInit;
    private AIHelpData _data = new();
    private string _currentLanguageCode = string.Empty;
    private Action? _initCompleteAction;
    private Data.EnvDataManager? _env;
    private AIHelpConst? _settings;
    private float _startedAt;
    private GameManager? _owner;

    internal ESDKState State => _sdkState;

    internal AIHelpData Data => _data;

    internal bool IsStarting => _sdkState == ESDKState.Initializing;

    /// <summary>The callbacks waiting for the kit's start.</summary>
    internal int InitListenerCount => _initCompleteAction?.GetInvocationList().Length ?? 0;

    public void Init()
    {
        _owner = GameManager.Instance;
        _env = GameManager.Instance?.DataMgr?.EnvDataMgr;
        _settings = AIHelpConst.Load();
        LoadData();
        if (_settings == null) return;
        SupportChat.EnableLogging(AIHelpConst.EnableLogging);
        if (ShouldInitSDKAutomatic()) InitSDK();
    }

    public void InitSDK()
    {
        ServiceCalls.Record("support init");
        if (_settings == null || _sdkState == ESDKState.Initialized) return;
        if (_sdkState == ESDKState.Initializing)
        {
            float waited = Time.realtimeSinceStartup - _startedAt;
            if (waited <= RestartAfterSeconds) return;
            Debug.LogError($"[AIHelp] the support kit did not answer its start within {waited:0} s; starting it again");
        }
        _sdkState = ESDKState.Initializing;
        _startedAt = Time.realtimeSinceStartup;
        _currentLanguageCode = GetLanguageCode();
        SupportChat.EnableLogging(AIHelpConst.EnableLogging);
        SupportChat.SetOnInitializedCallback(OnAIHelpInitialized);
        SupportChat.SetOnSessionOpenCallback(OnSessionOpen);
        SupportChat.Init(_settings.AppKey, _settings.Domain, _settings.AppId, _currentLanguageCode);
    }

    public bool IsInited() => _sdkState == ESDKState.Initialized;

    public int GetMsgCount() => _data.MsgCount;

    public void AddEvent(Action action) => _initCompleteAction += action;

    public void RemoveEvent(Action action) => _initCompleteAction -= action;

    public string GetLanguageCode() => LocaleManager.GetLanguageCode();

    public void OpenFeedBack(string entranceId)
    {
        if (_sdkState != ESDKState.Initialized) return;
        string code = GetLanguageCode();
        if (!string.IsNullOrEmpty(code) && !string.Equals(code, _currentLanguageCode, StringComparison.Ordinal))
        {
            _currentLanguageCode = code;
            SupportChat.UpdateLanguage(code);
        }
        UpdateUserInfo();
        ServiceCalls.Record($"support open {entranceId}");
        SupportChat.ShowConversation(entranceId);
        _data.SetLastUseDay(Today);
        SaveData();
        Messager.Dispatch(MessageCmd.OnAIHelpSessionOpen);
    }

    private static long Today => Clock.Now.TimestampDays();

    private void LoadData()
    {
        AIHelpData? data = null;
        string path = AIHelpConst.DataSavePath;
        if (File.Exists(path))
        {
            string? text = FileHelper.LoadTextFromFile(path);
            try
            {
                if (!string.IsNullOrEmpty(text)) data = JsonSerializer.Deserialize<AIHelpData>(text);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Debug.LogError($"[AIHelp] \"{path}\" cannot be read ({e.Message}); support starts from a fresh record");
                DamagedFile.SetAside(path, "[AIHelp]", "cannot be read");
                data = null;
            }
        }
        _data = data ?? new AIHelpData();
    }

    private void SaveData()
    {
        if (!FileHelper.SaveStorageToPath(AIHelpConst.DataSavePath, _data))
            Debug.LogWarning("[AIHelp] the support record could not be written; it is kept in memory");
    }

    /// <summary>True when the support screen was opened today or on one of the 5 days before (never, or a day ahead of today, is false).</summary>
    private bool ShouldInitSDKAutomatic() => (ulong)(Today - _data.LastUseDay) < 6;

    private void UpdateUserInfo() => SupportChat.UpdateUserInfo(GameAnalytics.GetUUID(), JsonSerializer.Serialize(GetCustomData()));

    private AIHelpCustomData GetCustomData() => new()
    {
        LivingDays = _env?.LivingDays ?? 0,
        BestScore = GameManager.Instance?.DataMgr?.PlayDataMgr.GetBestScore() ?? 0,
        FirstVersion = _env?.InstallVersionText ?? string.Empty,
        ABTestAllTag = AllTag(),
        ABTestTag = StainedTag(),
    };

    private static string AllTag()
    {
        ABTestManager.Instance.GetAllTag(out var tag);
        return tag ?? string.Empty;
    }

    private static string StainedTag()
    {
        ABTestManager.Instance.GetStainedTag(out var tag);
        return tag ?? string.Empty;
    }

    /// <summary>The kit is ready (kit thread): the rest happens on the main thread.</summary>
    private void OnAIHelpInitialized() => SchedulerHelper.RunOnMainThread(() =>
    {
        // A late answer to a start that was made again, or to a game that has since been replaced, changes nothing.
        if (_sdkState == ESDKState.Initialized || !IsCurrent) return;
        _sdkState = ESDKState.Initialized;
        UpdateUserInfo();
        SupportChat.StartUnreadMessageCountPolling(UnreadMessageCountCallback);
        _initCompleteAction?.Invoke();
    });

    /// <summary>Whether the game this manager started in still runs (a restarted game has a new manager, in a new data folder in tests).</summary>
    private bool IsCurrent => GameManager.Instance == _owner;

    private void OnSessionOpen()
    {
    }

    /// <summary>The kit's unread count (kit thread); only a change is stored, announced and written.</summary>
    private void UnreadMessageCountCallback(int msgCount) => SchedulerHelper.RunOnMainThread(() =>
    {
        if (msgCount == _data.MsgCount || !IsCurrent) return;
        _data.SetMsgCount(msgCount);
        Messager.Dispatch(MessageCmd.OnAIHelpMsgChange);
        SaveData();
    });
}
