using Gen.Analytics;
using Config;
using Engine;
using Res;
using Services;
using Survey.Data;
using Utils;

namespace Survey;

/// <summary>
/// Decides which questionnaire applies (the shipped one, or the cached copy of the remote one), whether this player
/// is in its audience, whether it runs now and when its guide dialog opens; keeps the completion and guide marks and
/// the answers in files. Nothing in the running game makes one: the developer panel does.
/// </summary>
public sealed class SurveyManager
{
    public const string RemoteMode = "release";
    public const string Platform = "android";
    public const string RemoteRelativePath = "survey/survey_config.json";
    /// <summary>Time-out of the remote configuration's request.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The content server's base address (scheme included, no trailing "/"); empty: nothing is requested.</summary>
    public static string RemoteHost = string.Empty;

    /// <summary>The remote configuration's folder on the content server.</summary>
    public static string RemoteUrl => RemoteHost.TrimEnd('/') + "/kelvane/morvik";

    private readonly string _dataFolder;
    private readonly SurveyChecker _checker;
    private SurveyStorage _storage = new();
    private SurveyController? _controller;
    private SurveyConfig _config = new();
    private SurveyRecord _record = new();
    private bool _isSurveyRunning;
    private bool _isConfigOpen;
    private bool _isShowGuide;

    /// <param name="dataFolder">The data folder the "Store/Survey" files go under; the app's own when null.</param>
    public SurveyManager(string? dataFolder = null, SurveyEnvironment? env = null)
    {
        _dataFolder = dataFolder ?? Application.persistentDataPath;
        _checker = new SurveyChecker(env);
    }

    public string RemoteConfigCachePath => Path.Combine(_dataFolder, "Store", "Survey", "SurveyConfig.json");
    public string StoragePath => Path.Combine(_dataFolder, "Store", "Survey", "SurveyStorage.dat");
    public string RecordPath => Path.Combine(_dataFolder, "Store", "Survey", "SurveyRecord.dat");

    public SurveyConfig Config => _config;
    public SurveyStorage Storage => _storage;
    public SurveyRecord Record => _record;
    public SurveyController? Controller => _controller;
    public bool IsRunning => _isSurveyRunning;
    public bool IsConfigOpen => _isConfigOpen;

    /// <summary>How often a trigger opened the guide dialog in this run.</summary>
    public int GuidesOpened { get; private set; }

    /// <summary>Reads the files, chooses the configuration, and asks the content server for a newer one.</summary>
    public void Init()
    {
        _storage = Normalize(SurveyFiles.Load<SurveyStorage>(StoragePath));
        CheckConfigLocal();
        _record = Normalize(SurveyFiles.Load<SurveyRecord>(RecordPath));
        UpdateConfigState();
        UpdateRunningState();
        RequestRemoteConfig();
    }

    public void Release()
    {
    }

    public void LoadLocalConfig()
    {
    }

    public bool OnLauncher(int playCount) => OnTrigger(EShowTiming.Launcher, playCount);
    public bool OnBeforeGuide(int playCount) => OnTrigger(EShowTiming.BeforeGuide, playCount);
    public bool OnBackToHome(int playCount) => OnTrigger(EShowTiming.BackToHome, playCount);
    public bool OnStartGame(int playCount) => OnTrigger(EShowTiming.StartGame, playCount);
    public bool OnEndGame(int playCount) => OnTrigger(EShowTiming.EndGame, playCount);

    public bool CanShowGuide() => _isSurveyRunning && !_isShowGuide;

    public bool CanShowIcon() => _isSurveyRunning && _isShowGuide;

    public void CheckShowSurveyIcon()
    {
    }

    /// <summary>The survey is over: the controller goes, the survey is marked complete and never runs again here.</summary>
    public void OnSurveyFinish()
    {
        _controller?.OnFinish();
        _controller = null;
        _isSurveyRunning = false;
        SetComplete(_config.Id);
        SaveRecord();
    }

    public void SetComplete(int surveyId)
    {
        _storage.SetComplete(surveyId);
        SurveyFiles.Save(StoragePath, _storage);
    }

    /// <summary>Saves the answers while the survey is open and running.</summary>
    public void SaveRecord()
    {
        if (_isConfigOpen && _isSurveyRunning) SurveyFiles.Save(RecordPath, _record);
    }

    /// <summary>The answer of the remote request: an empty one (failure, or unchanged) does nothing.</summary>
    public void OnRemoteConfigDownloadSuccess(string? content, string? etag)
    {
        if (string.IsNullOrEmpty(content)) return;
        if (!JsonHelper.TryDecode<SurveyConfig>(content, out var remote) || remote == null)
        {
            Debug.LogError("[Survey] the remote configuration does not parse; it is ignored");
            return;
        }
        remote = Normalize(remote);
        if (!IsUsable(remote, "the remote configuration")) return;
        remote.ETag = etag ?? string.Empty;
        if (!remote.IsReleased || _storage.IsSurveyComplete(remote.Id) || _isSurveyRunning) return;
        bool replaced = UpdateConfigCover(_config, remote, _record);
        UpdateConfigState();
        UpdateRunningState();
        if (replaced) SurveyFiles.Save(RemoteConfigCachePath, _config);
    }

    private bool OnTrigger(EShowTiming timing, int playCount)
    {
        if (!_isSurveyRunning)
        {
            UpdateRunningState();
            if (!_isSurveyRunning) return false;
        }
        if (_isShowGuide) return false;
        if (_config.ShowTiming.Type != (int)timing || playCount < _config.ShowTiming.Count) return false;
        if (_config.WithGuide)
        {
            GuidesOpened++;
            _controller?.ShowGuide(DlgShow.SourceEnum.SourceHomeScr);
        }
        _isShowGuide = true;
        _storage.SetShowGuide(_config.Id);
        SurveyFiles.Save(StoragePath, _storage);
        return true;
    }

    private void CheckConfigLocal()
    {
        var shipped = Normalize(FileHelper.LoadStorageFromBundle<SurveyConfig>(ResDefine.SurveyLocalConfig.SurveyConfig));
        var cached = Normalize(SurveyFiles.Load<SurveyConfig>(RemoteConfigCachePath));
        if (!IsUsable(cached, "the cached configuration")) cached = new SurveyConfig();
        _config = !_storage.IsSurveyComplete(shipped.Id) && _checker.CheckConfigOpen(shipped) && IsUsable(shipped, "the shipped configuration")
            ? shipped
            : cached;
    }

    private void UpdateConfigState() => _isConfigOpen = _checker.CheckConfigOpen(_config);

    private void UpdateRunningState()
    {
        if (!_isConfigOpen || _storage.IsSurveyComplete(_config.Id))
        {
            _isSurveyRunning = false;
            _controller = null;
            return;
        }
        if (!_checker.CheckTime(_checker.Now(), _config.StartTime, _config.EndTime)) return;
        _isShowGuide = _storage.HasShowGuide(_config.Id);
        if (_record.ConfigId != _config.Id) _record = new SurveyRecord { ConfigId = _config.Id };
        _controller = new SurveyController(_config, _record) { OnRecordChanged = _ => SaveRecord(), OnSubmitted = OnSubmitted };
        _isSurveyRunning = true;
    }

    private void OnSubmitted()
    {
        var controller = _controller;
        OnSurveyFinish();
        controller?.ShowComplete();
    }

    private bool UpdateConfigCover(SurveyConfig current, SurveyConfig remote, SurveyRecord record)
    {
        if (current.Id == remote.Id)
        {
            _config = remote;
            return true;
        }
        if (record.ConfigId == current.Id && record.HasChange) return false;
        _config = remote;
        _record = new SurveyRecord { ConfigId = remote.Id };
        return true;
    }

    private void RequestRemoteConfig()
    {
        if (string.IsNullOrEmpty(RemoteHost)) return;
        string url = $"{RemoteUrl}/{RemoteMode}/{Platform}/{RemoteRelativePath}";
        HttpHelper.RequestText(url, _config.ETag ?? string.Empty, OnRemoteConfigDownloadSuccess, RequestTimeout);
    }

    /// <summary>A configuration with questions must pass the parser's checks; one without (Id 0) is simply no survey.</summary>
    private static bool IsUsable(SurveyConfig config, string what)
    {
        if (config.Id == 0) return true;
        if (SurveyConfigParser.Validate(config) is not { } problem) return true;
        Debug.LogError($"[Survey] {what} (survey {config.Id}) cannot run: {problem}");
        return false;
    }

    private static SurveyConfig Normalize(SurveyConfig config)
    {
        config.ETag ??= string.Empty;
        config.minVersion ??= string.Empty;
        config.maxVersion ??= string.Empty;
        config.ShowTiming ??= new ShowTiming();
        config.Question ??= new List<QuestionConfig>();
        return config;
    }

    private static SurveyStorage Normalize(SurveyStorage storage)
    {
        storage.CompleteId ??= new List<int>();
        storage.GuideId ??= new List<int>();
        return storage;
    }

    private static SurveyRecord Normalize(SurveyRecord record)
    {
        record.PageRecords ??= new Dictionary<int, PageRecord>();
        foreach (var (id, page) in record.PageRecords.ToList())
            if (page == null) record.PageRecords.Remove(id);
            else page.QuestionRecords = page.QuestionRecords?.Where(q => q.Value != null).ToDictionary() ?? new Dictionary<int, QuestionRecord>();
        foreach (var page in record.PageRecords.Values)
        {
            foreach (var question in page.QuestionRecords.Values)
            {
                question.Selects = question.Selects?.Where(o => o.Value != null).ToDictionary() ?? new Dictionary<int, OptionRecord>();
                question.Input ??= string.Empty;
            }
        }
        return record;
    }
}
