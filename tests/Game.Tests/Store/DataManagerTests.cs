using Data;
using Engine;
using Game.Tests.App;
using Logic.Message;
using Store;
using Utils;

namespace Game.Tests.Store;

public class DataManagerTests : IDisposable
{
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
    private static readonly DateTime InstallLocal = new(2026, 12, 20, 21, 30, 0);
    private readonly FakeClock _clock = new(DateTime.UtcNow, Zone);

    public DataManagerTests()
    {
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
    }

    private EnvDataManager StartAt(DateTime local)
    {
        _clock.SetLocal(local);
        var env = new EnvDataManager();
        env.Init();
        return env;
    }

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
        Assert.False(c.IsFirstSession);
    }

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
        EnvDataManager env = null!;
        foreach (var start in starts) env = StartAt(start);
        Assert.False(env.IsFirstSession);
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
        data.VersionUpdateDataMgr.HasShownDialog();
        Assert.True(data.VersionUpdateDataMgr.HasShowDialog);

        _clock.SetLocal(InstallLocal.Date.AddDays(1).AddMinutes(5));
        Messager.Dispatch(MessageCmd.TimerDayChange);
        Assert.False(data.VersionUpdateDataMgr.HasShowDialog);
        Assert.Equal(1, data.EnvDataMgr.PlayDays);
        Assert.Equal(0, data.EnvDataMgr.LivingDays);
        Assert.True(data.EnvDataMgr.IsFirstDay);

        data.Release();
        data.VersionUpdateDataMgr.HasShownDialog();
        Messager.Dispatch(MessageCmd.TimerDayChange);
        Assert.True(data.VersionUpdateDataMgr.HasShowDialog);
    }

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

    [Fact]
    public void ForceSetLivingDaySetsBoth()
    {
        var env = StartAt(InstallLocal);
        env.ForceSetLivingDay(12);
        Assert.Equal(12, env.LivingDays);
        Assert.Equal(12, StoreRoot.Inst.Common.LiveDays);
    }

    [Fact]
    public void SwitchesFlipTheSavedFlags()
    {
        var settings = new SettingsDataManager();
        settings.SwitchIsAudio();
        Assert.False(settings.IsAudio);
        Assert.False(StoreRoot.Inst.Settings.IsSoundOn);
        settings.SwitchIsAudio();
        Assert.True(settings.IsAudio);
        settings.SwitchIsMusic();
        settings.SwitchIsVibrate();
        settings.SwitchIsNotify();
        Assert.False(settings.IsMusic || settings.IsVibrate || settings.IsNotify);
    }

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
        Assert.True(StoreRoot.Inst.Popup.RateUsData.IsRated);
        Assert.Equal(4, StoreRoot.Inst.Popup.AttData.LastShowRangeId);
    }
}
