/*
 * Tests how the data managers turn the stored records and the clock into days played, days since
 * install, versions and flags. Each test gets a new StoreRoot over a temporary folder and a fake
 * clock set to the install moment. StartAt stands for one launch: it moves the clock and
 * initialises a new EnvDataManager over the same store, so a series of calls plays a series of
 * launches. The tests then compare what the manager reports with what it left in the store.
 * Dispose undoes the static state that the tests replace.
 */
using Data;
using Engine;
using Game.Tests.App;
using Logic.Message;
using Store;
using Utils;

namespace Game.Tests.Store;

public class DataManagerTests : IDisposable
{
    /// <summary>
    /// A fixed zone keeps the day borders the same on every machine. At nine hours ahead of UTC,
    /// 00:30 local on 21 December is still 15:30 UTC on the 20th, so counting by UTC days would
    /// fail the rows near midnight.
    /// </summary>
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
    private static readonly DateTime InstallLocal = new(2026, 12, 20, 21, 30, 0);
    private readonly FakeClock _clock = new(DateTime.UtcNow, Zone);
    private readonly TempFolder _data = new();

    public DataManagerTests()
    {
        // The data path and the clock are in place before the store is initialised, so that it
        // starts from the empty temporary folder and the install moment.
        Application.SetDataPath(_data.Path);
        Clock.Current = _clock;
        Messager.Clear();
        _clock.SetLocal(InstallLocal);
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
    }

    public void Dispose()
    {
        Messager.Clear();
        Clock.Reset();
        // The option test replaces the parsed command line, which is static and would otherwise
        // carry its install version into later tests.
        CommandLineOptions.Current = new CommandLineOptions();
        Application.SetDataPath(null);
        _data.Dispose();
    }

    /// <summary>
    /// The store is not renewed here, so each call sees what the previous launch recorded.
    /// </summary>
    private EnvDataManager StartAt(DateTime local)
    {
        _clock.SetLocal(local);
        var env = new EnvDataManager();
        env.Init();
        return env;
    }

    /// <summary>
    /// The number of the local calendar day, the form in which the store keeps LastDayTime.
    /// </summary>
    private static int DayId(DateTime local) => local.TotalOfDays();

    [Fact]
    public void FirstRunOnAFreshTree()
    {
        var env = StartAt(InstallLocal);
        var c = StoreRoot.Inst.Common;
        Assert.True(env.IsFirstSession);
        Assert.True(env.IsFirstDay);
        Assert.Equal(1, env.PlayDays);
        Assert.Equal(0, env.LivingDays);
        Assert.Equal(InstallLocal, env.InstallTime);
        Assert.Equal(DayId(InstallLocal), c.LastDayTime);
        Assert.True(c.IsLiveDay);
        Assert.Equal(0, c.LiveDays);
        // The stored flag is already lowered for the next launch, while env goes on reporting the
        // first session for this run.
        Assert.False(c.IsFirstSession);
    }

    /// <summary>
    /// Days are calendar days, not spans of 24 hours: 21:30 plus 2 hours is still the install day,
    /// plus 3 hours is the next one. PlayDays counts the distinct days with a launch, LivingDays
    /// the days since install. Launches at install, +7 and +10 days therefore give 3 and 10. With
    /// the clock set back, both counts hold: +5 then +3 days leaves 2 and 5.
    /// </summary>
    public static TheoryData<string, DateTime[], bool, int, int> Starts => new()
    {
        // name, local start times after the first run at install, expected IsFirstDay, PlayDays, LivingDays
        { "again on the install day", new[] { InstallLocal.AddHours(2) }, true, 1, 0 },
        { "the day after install", new[] { InstallLocal.AddHours(3) }, false, 2, 1 },
        { "just after midnight", new[] { InstallLocal.Date.AddDays(1).AddSeconds(1) }, false, 2, 1 },
        { "3 days after the last start, 10 after install", new[] { InstallLocal.AddDays(7), InstallLocal.AddDays(10) }, false, 3, 10 },
        { "twice on one later day", new[] { InstallLocal.AddDays(2), InstallLocal.AddDays(2).AddMinutes(30) }, false, 2, 2 },
        { "clock set back before the last day", new[] { InstallLocal.AddDays(5), InstallLocal.AddDays(3) }, false, 2, 5 },
        { "clock set back before install", new[] { InstallLocal.AddDays(-4) }, false, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void LaterStarts(string name, DateTime[] starts, bool firstDay, int playDays, int livingDays)
    {
        StartAt(InstallLocal);
        // Every row holds at least one start, so env is assigned before it is read.
        EnvDataManager env = null!;
        foreach (var start in starts) env = StartAt(start);
        Assert.False(env.IsFirstSession);
        // The row's name serves as the failure message, since the arrays of dates are hard to tell
        // apart.
        Assert.True(firstDay == env.IsFirstDay, name);
        Assert.Equal(playDays, env.PlayDays);
        Assert.Equal(livingDays, env.LivingDays);
        Assert.Equal(playDays, StoreRoot.Inst.Common.PlayDays);
    }

    [Fact]
    public void ClockSetBackChangesNothingElse()
    {
        StartAt(InstallLocal);
        StartAt(InstallLocal.AddDays(5));
        // Encoding the whole record catches a change in any encoded field, not only in those the
        // test names. The Replace below lets IsFirstDay alone drop from true to false.
        var before = JsonHelper.Encode(StoreRoot.Inst.Common);
        var env = StartAt(InstallLocal.AddDays(3));
        Assert.False(env.IsFirstDay);
        Assert.Equal(before.Replace("\"IsFirstDay\":true", "\"IsFirstDay\":false"), JsonHelper.Encode(StoreRoot.Inst.Common));
    }

    [Fact]
    public void StayingAcrossMidnightChangesDaysOnlyAtTheNextStart()
    {
        var data = new DataManager();
        data.Init();
        // HasShownDialog() sets the flag that the HasShowDialog property reads.
        data.VersionUpdateDataMgr.HasShownDialog();
        Assert.True(data.VersionUpdateDataMgr.HasShowDialog);

        _clock.SetLocal(InstallLocal.Date.AddDays(1).AddMinutes(5));
        // The day message clears the daily dialog flag, but the day counts and IsFirstDay belong
        // to the launch and stay as they were, even at 00:05 on the next day.
        Messager.Dispatch(MessageCmd.TimerDayChange);
        Assert.False(data.VersionUpdateDataMgr.HasShowDialog);
        Assert.Equal(1, data.EnvDataMgr.PlayDays);
        Assert.Equal(0, data.EnvDataMgr.LivingDays);
        Assert.True(data.EnvDataMgr.IsFirstDay);

        // After Release the manager must no longer react to the day message, so the flag set next
        // survives it.
        data.Release();
        data.VersionUpdateDataMgr.HasShownDialog();
        Messager.Dispatch(MessageCmd.TimerDayChange);
        Assert.True(data.VersionUpdateDataMgr.HasShowDialog);
    }

    /// <summary>
    /// A missing part, a letter, a minus sign and even a trailing space each make the text invalid.
    /// The app's version then replaces it both in env and in the store, with a single warning.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unknown")]
    [InlineData("1..3")]
    [InlineData("1.x.3")]
    [InlineData("-1.0.0")]
    [InlineData("1.0.0 ")]
    public void MalformedInstallVersionFallsBackToTheAppVersion(string? recorded)
    {
        StoreRoot.Inst.Common.InstallVersion = recorded;
        using var log = new LogCapture();
        var env = StartAt(InstallLocal);
        Assert.Equal("1.1.4", env.InstallVersion.ToString());
        Assert.Equal("1.1.4", StoreRoot.Inst.Common.InstallVersion);
        Assert.Single(log.Of(LogType.Warning));
    }

    [Theory]
    [InlineData("1.0.9", "1.0.9")]
    [InlineData("1.2", "1.2.0")]
    [InlineData("2.0.1.7", "2.0.1")]
    public void RecordedInstallVersionIsKept(string recorded, string expected)
    {
        StoreRoot.Inst.Common.InstallVersion = recorded;
        var env = StartAt(InstallLocal);
        Assert.Equal(expected, env.InstallVersion.ToString());
        Assert.Equal("1.1.4", env.CurVersion.ToString());
        Assert.Equal(recorded, StoreRoot.Inst.Common.InstallVersion);
    }

    /// <summary>Values no clock can have written, each with the record it must leave after the start.</summary>
    public static TheoryData<string, Action<CommonDataStore>, Action<CommonDataStore, EnvDataManager>> OutOfRange => new()
    {
        {
            "install time at the long maximum", c => c.InstallTime = long.MaxValue, (c, env) =>
            {
                // The check runs 4 days after install, so a rejected install time is replaced by
                // the current moment, in env and in the store alike.
                Assert.Equal(InstallLocal.AddDays(4), env.InstallTime);
                Assert.Equal(InstallLocal.AddDays(4).TimestampMs(), c.InstallTime);
                Assert.True(env.IsFirstDay);      // installed today, as far as anyone can tell
            }
        },
        { "install time before 1970", c => c.InstallTime = -86_400_000L * 400, (c, env) => Assert.Equal(InstallLocal.AddDays(4), env.InstallTime) },
        {
            "last day near the int maximum", c => c.LastDayTime = 2147483000, (c, env) =>
            {
                Assert.Equal(DayId(InstallLocal.AddDays(4)), c.LastDayTime);   // no last day: today is counted
                // The install day plus today. The install time was not spoiled, so LivingDays
                // still comes to 4.
                Assert.Equal(2, env.PlayDays);
                Assert.Equal(4, env.LivingDays);
            }
        },
        { "last day before 1970", c => c.LastDayTime = -3, (c, env) => Assert.Equal(2, env.PlayDays) },
        {
            "play days below zero", c => c.PlayDays = -7, (c, env) =>
            {
                // The bad count is dropped rather than raised: -7 becomes 1, not -6.
                Assert.Equal(1, env.PlayDays);    // counted again from today
                Assert.Equal(1, c.PlayDays);
            }
        },
        { "play days at the int maximum", c => c.PlayDays = int.MaxValue, (c, env) => Assert.Equal(1, c.PlayDays) },
        {
            "living days far below the fresh -1", c => c.LiveDays = -50, (c, env) =>
            {
                Assert.Equal(4, env.LivingDays);  // from the install day
                Assert.Equal(4, c.LiveDays);
            }
        },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void OutOfRangeDatesAndCountsAreRepairedWithAWarning(string name, Action<CommonDataStore> spoil,
        Action<CommonDataStore, EnvDataManager> check)
    {
        // A normal first launch gives a sound record, of which each row then spoils one value.
        StartAt(InstallLocal);
        var common = StoreRoot.Inst.Common;
        common.IsLiveDay = true;
        spoil(common);
        _clock.SetLocal(InstallLocal.AddDays(4));

        // Capture starts after the first launch, so the single warning expected below must come
        // from the repairing one.
        using var log = new LogCapture();
        var env = new EnvDataManager();
        env.Init();
        check(common, env);
        Assert.True(log.Of(LogType.Warning).Count == 1, name);
        Assert.Contains("out of range", log.Of(LogType.Warning)[0]);
    }

    [Fact]
    public void InRangeExtremesAreKept()
    {
        // Odd but possible values must pass without repair: dates 50 years ahead of the clock, and
        // -1, the lowest LiveDays allowed.
        var common = StoreRoot.Inst.Common;
        common.InstallTime = InstallLocal.AddYears(50).TimestampMs();   // a clock set far back since install
        common.LastDayTime = DayId(InstallLocal.AddYears(50));
        common.PlayDays = 40;
        common.LiveDays = -1;
        using var log = new LogCapture();
        var env = StartAt(InstallLocal);
        Assert.Empty(log.Of(LogType.Warning));
        Assert.Equal(InstallLocal.AddYears(50), env.InstallTime);
        Assert.False(env.IsFirstDay);
        // This is the first launch over this store, and it adds its day, 40 to 41, although the
        // stored last day lies ahead of the clock.
        Assert.Equal(41, env.PlayDays);
    }

    [Fact]
    public void CountsOfThePlayRecordsBelowZeroStartFromZero()
    {
        var root = StoreRoot.Inst;
        root.GlobalGame.BestScore = -5;
        root.GlobalGame.FinishedCount = -1;
        root.DailyGame.FinishedCount = -3;
        root.FirstRoundStore.CurrentIndex = -9;
        root.Popup.RateUsData.ShowRateUsCount = -2;
        using var log = new LogCapture();
        var data = new DataManager();
        data.Init();
        Assert.Equal(0, data.PlayDataMgr.GetBestScore());
        Assert.Equal(0, data.PlayDataMgr.GetFinishCount());
        Assert.Equal(0, root.FirstRoundStore.CurrentIndex);
        Assert.Equal(0, root.Popup.RateUsData.ShowRateUsCount);
        // One warning for each of the five spoiled counts. For the daily game's count this total
        // is the only check.
        Assert.Equal(5, log.Of(LogType.Warning).Count(m => m.Contains("out of range")));
        // Counting goes on from the repaired zero, so the next finished game gives 1.
        data.PlayDataMgr.AddFinishedCount();
        Assert.Equal(1, data.PlayDataMgr.GetFinishCount());
    }

    [Theory]
    [InlineData("1.0.6", "1.0.6", true)]
    [InlineData("1.0.7", "1.0.7", false)]
    [InlineData("1.0.7.2", "1.0.7.2", false)]
    [InlineData("1.x", "1.1.4", false)]   // not a version: the recorded one stays in use
    [InlineData(null, "1.1.4", false)]
    public void AnInstallVersionOverrideIsUsedForTheRunButNeverSaved(string? given, string used, bool below107)
    {
        // The override has to be set before Init, which works out the install version.
        var data = new DataManager { InstallVersionOverride = given };
        data.Init();
        var env = data.EnvDataMgr;
        Assert.Equal(used, env.InstallVersionText);
        Assert.Equal(new VersionTools.GameVersion(used).ToString(), env.InstallVersion.ToString());
        // The four-part form prints only the parts it was given: 1.1.4 stays 1.1.4, with no fourth
        // part added.
        Assert.Equal(used, env.InstallFourPartVersion.ToString());
        Assert.Equal(below107, env.IsInstallVersionLowerThan("1.0.7"));
        Assert.Equal(!below107, env.IsInstallVersionSameOrLaterThan("1.0.7"));
        // The store keeps the real install version, so a later run without the override is not
        // affected.
        Assert.Equal("1.1.4", StoreRoot.Inst.Common.InstallVersion);
    }

    /// <summary>
    /// The option wins over the debug setting, and the result is null when neither gives a valid
    /// version. An option name after --install-version is not taken as its value, so "--headless"
    /// leaves 1.0.9 in force.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--install-version", "1.0.2" }, "1.0.9", "1.0.2")]
    [InlineData(new[] { "--install-version=1.0.2.5" }, null, "1.0.2.5")]
    [InlineData(new string[0], "1.0.9", "1.0.9")]
    [InlineData(new[] { "--install-version", "--headless" }, "1.0.9", "1.0.9")]  // no value: the debug setting
    [InlineData(new[] { "--install-version", "one" }, null, null)]
    [InlineData(new string[0], "1..9", null)]
    [InlineData(new string[0], null, null)]
    public void TheCommandLineOptionComesBeforeTheDebugSetting(string[] args, string? debugSetting, string? expected)
    {
        CommandLineOptions.Current = CommandLineOptions.Parse(args);
        DebugSettings.InstallVersion = debugSetting;
        Application.SetDataPath(_data.Path); // a restart: the setting is read from the preference file
        Assert.Equal(debugSetting, DebugSettings.InstallVersion);
        Assert.Equal(expected, EnvDataManager.ReadInstallVersionOverride());
    }

    [Fact]
    public void ForceSetLivingDaySetsBoth()
    {
        var env = StartAt(InstallLocal);
        env.ForceSetLivingDay(12);
        Assert.Equal(12, env.LivingDays);
        // Both copies must agree, or the next launch would start from a different count than this
        // run showed.
        Assert.Equal(12, StoreRoot.Inst.Common.LiveDays);
    }

    [Fact]
    public void SwitchesFlipTheSavedFlags()
    {
        var settings = new SettingsDataManager();
        // The switches start on in a new store, so the first flip turns sound off and the second
        // turns it on again.
        settings.SwitchIsAudio();
        Assert.False(settings.IsAudio);
        Assert.False(StoreRoot.Inst.Settings.IsSoundOn);
        settings.SwitchIsAudio();
        Assert.True(settings.IsAudio);
        settings.SwitchIsMusic();
        settings.SwitchIsVibrate();
        settings.SwitchIsNotify();
        // One assertion for three flags: it fails if any of them is still on.
        Assert.False(settings.IsMusic || settings.IsVibrate || settings.IsNotify);
    }

    /// <summary>
    /// Naming the pet in the guide raises no tip dialog; renaming it outside the guide does.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void RenamePet(bool isGuide, bool tipRaised)
    {
        var pet = new PetDataManager();
        pet.Init();
        Assert.Equal("puppy", pet.GetPetName());
        pet.RenamePet("Biscuit", isGuide);
        Assert.Equal("Biscuit", pet.GetPetName());
        Assert.True(pet.IsPetNamed());
        Assert.Equal(tipRaised, pet.IsNeedShowTipDialog());
    }

    [Fact]
    public void PopupFlagsReachTheTree()
    {
        var popup = new PopupDataManager();
        popup.Init();
        popup.SetAttIsAllow(true);
        popup.SetLastShowRangeId(4);
        popup.SetRateUsIsRated(true);
        Assert.True(popup.GetAttIsAllow());
        Assert.Equal(4, popup.GetLastShowRangeId());
        // Reads the store directly, to show that the setters wrote through and did not only change
        // the manager.
        Assert.True(StoreRoot.Inst.Popup.RateUsData.IsRated);
        Assert.Equal(4, StoreRoot.Inst.Popup.AttData.LastShowRangeId);
    }
}
