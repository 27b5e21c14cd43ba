/*
 * Starts the game over damaged data or with a step made to throw, and checks both what the player
 * sees and what ends up on disk. The tests share one GameBoot and call Start on it again for a
 * second run, so the later run reads what the earlier one left in the Store folder. Hooks, options
 * and prepared saves are put in place after Start and before RunToHome, because Start runs no
 * frame of the start routine.
 */
using Engine;
using Game.Tests.App;
using Logic;
using Store;
using UI;

namespace Game.Tests.Startup;

/// <summary>Start-ups over a bad save or with a manager that fails: the home page still opens, and no bad tree is saved.</summary>
public sealed class StartupFailureTests : IDisposable
{
    private readonly GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private string StoreFolder => Path.Combine(_boot.DataPath, "Store");

    /// <summary>The store files and their content.</summary>
    private Dictionary<string, byte[]> StoreFiles() =>
        Directory.EnumerateFiles(StoreFolder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>Writes a save as the game would have, with the shipped password, before the first frame.</summary>
    private void WriteSave(StoreRoot root)
    {
        // File name, password and encoding are those of the game itself, so the store manager
        // reads this file like a save of its own.
        var file = new StoreFile(StoreManager.FileName, StoreSettings.LoadPassword());
        Assert.True(file.Save(StoreSerializer.Encode(root)));
    }

    [Theory]
    [InlineData("InstallTime")]
    [InlineData("LastDayTime")]
    public void ASaveWithAnOutOfRangeDateOpensHomeRepairedAndIsSavedRepaired(string field)
    {
        // The launcher otherwise sets the log level to Error, which would drop the warning this
        // test looks for.
        Launcher.Launcher.RequestedLogLevel = LogType.Log;
        _boot.Start();
        var root = new StoreRoot();
        root.Init();
        root.Pet.PetName = "Biscuit";
        root.Common.IsFirstSession = false;
        // InstallTime counts milliseconds and LastDayTime counts days. Both values lie far beyond
        // what a DateTime can hold, which ends after about 3.65 million days.
        if (field == "InstallTime") root.Common.InstallTime = 9223372036854775807;
        else root.Common.LastDayTime = 2147483000;
        WriteSave(root);

        using (var log = new LogCapture())
        {
            _boot.RunToHome();
            Assert.Contains(log.Of(LogType.Warning), m => m.StartsWith("[EnvData] The recorded") && m.Contains("out of range"));
            Assert.Empty(log.Of(LogType.Exception));
        }
        var gm = GameManager.Instance!;
        Assert.True(gm.UIMgr!.IsPageOpen(UIType.HomePage));
        Assert.False(gm.BasicManagerFailed);
        // The name proves that the save was loaded and repaired, not thrown away for a new one.
        Assert.Equal("Biscuit", StoreRoot.Inst.Pet.PetName);
        Assert.Same(gm.DataMgr!.PlayDataMgr, gm.PlayDataMgr);
        var common = StoreRoot.Inst.Common;
        Assert.Equal(Utils.DateTimeExtension.TotalOfDays(Clock.Now), common.LastDayTime);
        Assert.InRange(common.InstallTime, 0, Utils.DateTimeExtension.TimestampMs(Clock.Now));
        // Kept for the second run, which must load this same repaired value and not work out
        // another.
        long installTime = common.InstallTime;
        _boot.Host.Quit();

        _boot.Start();
        using (var log = new LogCapture())
        {
            _boot.RunToHome();
            // A repair made only in memory would bring the warning back here, so its absence shows
            // that the quit saved the good dates.
            Assert.DoesNotContain(log.Of(LogType.Warning), m => m.Contains("out of range"));
        }
        Assert.Equal("Biscuit", StoreRoot.Inst.Pet.PetName);
        Assert.Equal(installTime, StoreRoot.Inst.Common.InstallTime);
    }

    [Theory]
    [InlineData("ConfigManager")]
    [InlineData("StoreManager")]
    [InlineData("DataManager")]
    [InlineData("TimerManager")]
    [InlineData("SoundManager")]
    public void ABasicManagerThatThrowsIsLoggedStartUpGoesOnAndNothingIsSaved(string step)
    {
        _boot.Start();
        _boot.RunToHome();
        // This first, healthy run leaves a real save with a known name, the one the broken run
        // could overwrite.
        StoreRoot.Inst.Pet.PetName = "Biscuit";
        _boot.Host.Quit();
        var saved = StoreFiles();
        Assert.Single(saved);

        _boot.Start();
        // The hook gets the name of each step as it starts; throwing for one name breaks that
        // manager and leaves the others to run.
        GameManager.StepStarting = name =>
        {
            if (name == step) throw new InvalidOperationException("broken on purpose");
        };
        using var log = new LogCapture();
        var launcher = _boot.RunToHome();
        var gm = GameManager.Instance!;
        Assert.True(launcher.Finished);
        Assert.True(gm.UIMgr!.IsPageOpen(UIType.HomePage));
        Assert.True(gm.IsInitialized);
        Assert.True(gm.BasicManagerFailed);
        Assert.Contains(log.Of(LogType.Error), m => m == $"[GameManager] {step} failed at start-up, going on without it: broken on purpose");
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("broken on purpose"));

        // Pausing and quitting are the moments at which the game saves, so both are gone through
        // to show that a failed basic manager blocks the write.
        _boot.Host.Minimised = true;
        _boot.Host.Step();
        _boot.Host.Minimised = false;
        _boot.Host.Step();
        _boot.Host.Quit();
        var after = StoreFiles();
        // Equal names rule out an extra file, and the byte comparison below rules out a rewrite of
        // the old one.
        Assert.Equal(saved.Keys, after.Keys);
        Assert.All(saved, f => Assert.Equal(f.Value, after[f.Key]));
    }

    [Fact]
    public void TheInstallVersionOptionHoldsForTheRunAndTheSaveKeepsTheRecordedVersion()
    {
        _boot.Start();
        CommandLineOptions.Current = CommandLineOptions.Parse(new[] { "--install-version", "1.0.6" });
        _boot.RunToHome();
        var env = GameManager.Instance!.EnvDataMgr!;
        Assert.Equal("1.0.6", env.InstallVersionText);
        Assert.True(env.IsInstallVersionLowerThan("1.0.7"));
        // The option changes the answer of the environment data only; the tree keeps 1.1.4, so a
        // test run cannot falsify the player's record.
        Assert.Equal("1.1.4", StoreRoot.Inst.Common.InstallVersion);
        _boot.Host.Quit();

        // Without the option the second run has to answer from the save: 1.1.4, which is not lower
        // than 1.0.7.
        CommandLineOptions.Current = new CommandLineOptions();
        _boot.Start();
        _boot.RunToHome();
        Assert.Equal("1.1.4", GameManager.Instance!.EnvDataMgr!.InstallVersionText);
        Assert.False(GameManager.Instance.EnvDataMgr.IsInstallVersionLowerThan("1.0.7"));
    }
}
