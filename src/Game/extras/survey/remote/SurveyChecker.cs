/*
 * Decides whether a survey's conditions admit this player. SurveyChecker gets its outside facts
 * through the delegates of a SurveyEnvironment, called anew at each check, so a replaced delegate
 * takes effect at the next one. CheckConfigOpen joins the single checks; an empty condition on
 * test, language, version, country or attribution admits all.
 */
using Config;
using Services;
using Utils;

namespace Survey;

/// <summary>What the targeting reads of the device, the player and the services.</summary>
public sealed class SurveyEnvironment
{
    /// <summary>
    /// Gives 0 while the game manager or its data is not there.
    /// </summary>
    public Func<int> LivingDays = () => Logic.GameManager.Instance?.DataMgr?.EnvDataMgr?.LivingDays ?? 0;
    public Func<string> AppVersion = () => Engine.Application.version;
    public Func<string> Country = () => NativeUtils.GetDeviceCountry();
    public Func<string> Language = () => NativeUtils.GetDeviceLanguage();
    /// <summary>The install attribution's campaign id and media source; null while none has arrived.</summary>
    public Func<(string CampaignId, string MediaSource)?> Attribution = () =>
        Logic.GameManager.Instance?.AfConversionMgr?.AfData is { } data ? (data.CampaignId, data.MediaSource) : null;
    public Func<string, bool> AbTestIsOn = name => GameABTest.HasPreferenceWithValue(name, "1");
    /// <summary>The current time in timestamp seconds.</summary>
    public Func<long> Now = () => Engine.Clock.Now.TimestampSecond();
}

/// <summary>Whether this player is in a survey's audience.</summary>
public sealed class SurveyChecker
{
    private readonly SurveyEnvironment _env;

    public SurveyChecker(SurveyEnvironment? env = null) => _env = env ?? new SurveyEnvironment();

    /// <summary>
    /// The conditions must all hold, and the first that fails ends the test, so the delegates
    /// behind later ones are not called. A null config or one with id 0 is refused. CheckTime is
    /// not part of this.
    /// </summary>
    public bool CheckConfigOpen(SurveyConfig? config) =>
        config != null && config.Id != 0 && config.IsReleased && CheckAbTest(config.ABTest) && CheckLanguage(config.Language)
        && CheckLivingDays(config.StartLivingdays, config.EndLivingdays) && CheckAppVersion(config.minVersion, config.maxVersion)
        && CheckCountry(config.Country) && CheckCampaign(config.Campaign) && CheckMediaSource(config.MediaSource);

    public bool CheckAbTest(string? name) => string.IsNullOrEmpty(name) || _env.AbTestIsOn(name);

    /// <summary>
    /// The match is exact, case included, and the device is asked only when there is a list.
    /// </summary>
    public bool CheckLanguage(string[]? languages) => languages == null || languages.Length == 0 || languages.Contains(_env.Language());

    public bool CheckLivingDays(int start, int end)
    {
        int days = _env.LivingDays();
        // Both ends count: 3 to 7 admits days 3 and 7. No value means an open end, so 0 to 0
        // admits day 0 only.
        return start <= days && days <= end;
    }

    public bool CheckAppVersion(string? minVersion, string? maxVersion)
    {
        var app = new VersionTools.GameVersion(_env.AppVersion());
        // Each bound is tested only when set, so one alone gives a range open on the other side.
        if (!string.IsNullOrEmpty(minVersion) && !CheckMinVersion(new VersionTools.GameVersion(minVersion), app)) return false;
        if (!string.IsNullOrEmpty(maxVersion) && !CheckMaxVersion(new VersionTools.GameVersion(maxVersion), app)) return false;
        return true;
    }

    public bool CheckCountry(string[]? countries) => countries == null || countries.Length == 0 || countries.Contains(_env.Country());

    /// <summary>An empty condition admits all; a set one fails while no attribution has arrived.</summary>
    public bool CheckCampaign(string? campaign) =>
        string.IsNullOrEmpty(campaign) || _env.Attribution() is { } a && string.Equals(a.CampaignId, campaign, StringComparison.Ordinal);

    public bool CheckMediaSource(string? mediaSource) =>
        string.IsNullOrEmpty(mediaSource) || _env.Attribution() is { } a && string.Equals(a.MediaSource, mediaSource, StringComparison.Ordinal);

    /// <summary>
    /// The three values must share a unit; Now gives timestamp seconds.
    /// </summary>
    public bool CheckTime(long cur, long start, long end) => start <= cur && cur <= end;

    /// <summary>
    /// The bound comes first here and the app first in CheckMinVersion, so an app equal to either
    /// bound passes.
    /// </summary>
    public bool CheckMaxVersion(VersionTools.GameVersion max, VersionTools.GameVersion app) => VersionTools.IsSameOrLater(max, app);

    public bool CheckMinVersion(VersionTools.GameVersion min, VersionTools.GameVersion app) => VersionTools.IsSameOrLater(app, min);

    public long Now() => _env.Now();
}
