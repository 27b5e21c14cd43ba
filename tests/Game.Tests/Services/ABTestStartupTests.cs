/*
 * Boots the whole game over the simulated A/B service and checks what start-up leaves in
 * GameABTest. Each test first puts its input in place, as a platform settings file or as
 * command-line options, then calls Start and RunToHome on its boot and reads the outcome from
 * ServiceKits and GameABTest. The input comes before Start so that start-up already sees it. The
 * options are static, so Dispose puts them back for the next test.
 */
using System.Text.Json.Nodes;
using AndroidSim.Kits;
using Engine;
using Game.Tests.App;
using Game.Tests.Classic;
using Logic;
using Services;

namespace Game.Tests.Services;

/// <summary>The A/B kit as start-up brings it up over the simulated service.</summary>
public sealed class ABTestStartupTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose()
    {
        CommandLineOptions.Current = CommandLineOptions.Parse([]);
        _boot.Dispose();
    }

    [Fact]
    public void The_kit_starts_after_the_attribution_manager_and_its_group_and_tags_are_kept()
    {
        File.WriteAllText(Path.Combine(PlatformDir(), PlatformFolder.SettingsFile),
            "{\"attribution\":{\"af_status\":\"Non-organic\",\"media_source\":\"ads\",\"af_c_id\":\"c9\"}}");
        _boot.Start(traceStartup: true);
        _boot.RunToHome();
        var log = ServiceKits.CallLog.ToList();
        // CallLog holds the calls of several kits in one list, so positions show the order across
        // kits. A missing init gives -1 and fails here.
        Assert.True(log.IndexOf("abtest init") > log.IndexOf("push enablePush True"));
        Assert.Single(log, "abtest init");
        // The recorded call is the word init, a space and the JSON argument; the slice cuts those
        // five characters off.
        var init = JsonNode.Parse(ServiceKits.AbTest.Calls[0]["init ".Length..])!.AsObject();
        Assert.Equal(["productionId", "defaultConfigFileName", "isDebug", "isShowLog", "isDyeing", "abResultMode"], init.Select(p => p.Key));
        Assert.Equal("{\"mode\":1,\"waitTime\":0}", init["abResultMode"]!.ToJsonString());
        Assert.True(init["isDyeing"]!.GetValue<bool>());
        Assert.Equal(ServiceKits.AbTest.getGroupId(), GameABTest.GroupId);
        Assert.Equal(ServiceKits.AbTest.getAllTag(), GameABTest.AbTestTag);
        Assert.StartsWith("initial_board_", GameABTest.AbTestTag);
        // The attribution known at start-up is handed over once, as the kit starts.
        Assert.Single(ServiceKits.AbTest.Calls, "setAfParams Non-organic ads c9");
    }

    [Fact]
    public void A_service_that_never_answers_holds_start_up_five_seconds_and_leaves_every_default()
    {
        File.WriteAllText(Path.Combine(PlatformDir(), PlatformFolder.SettingsFile), "{\"abTestAnswers\": false}");
        // A group is asked for as well, so the null group below comes from the missing answer and
        // not from a missing choice.
        CommandLineOptions.Current = CommandLineOptions.Parse(["--ab-group", "1"]);
        _boot.Start();
        using var log = new LogCapture();
        double started = Time.realtimeSinceStartup;
        _boot.RunToHome();
        Assert.InRange(Time.realtimeSinceStartup - started, GameManager.StartupWaitLimitSeconds, GameManager.StartupWaitLimitSeconds + 1.5);
        Assert.Single(log.Of(LogType.Warning), m => m.Contains("did not answer", StringComparison.Ordinal));
        Assert.Null(GameABTest.GroupId);
        Assert.False(GameABTest.IsInitialBoard(out int group));
        Assert.Equal(0, group);

        // A late answer changes nothing in this run.
        PlatformMessages.Send(AbTestSide.ReceiverName, "OnInitResult", "true");
        _boot.Host.Step();
        Assert.True(ABTestManager.Instance.IsInited);
        // The manager takes the late answer, yet reading the data again must not move the player
        // into a group midway through a run.
        new GameABTest().InitAbTestData();
        Assert.False(GameABTest.IsInitialBoard(out _));
        Assert.Null(GameABTest.GroupId);
        Assert.Empty(GameABTest.AllAbTestParam);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Config/FirstRound/manifest_1.json")]
    [InlineData(2, "Config/FirstRound/manifest_2.json")]
    [InlineData(4, "Config/FirstRound/manifest_1.json")]
    public void The_group_s_first_round_preset_starts_the_first_new_game(int group, string? manifest)
    {
        CommandLineOptions.Current = CommandLineOptions.Parse(["--ab-group", group.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        Assert.Equal(group.ToString(System.Globalization.CultureInfo.InvariantCulture), GameABTest.GroupId);
        global::Store.StoreRoot.Inst.Guide.ElementData.Add(new global::Store.GuideElementData { Id = 10000, Finished = true });
        var module = GameManager.Instance!.BasicModule!;
        module.EnterMode(new FakePlayPage(), "home_scr");
        _boot.Host.Step();

        // Last takes the newest start event, and the text -1 in start_board stands for no preset,
        // as group 0 expects.
        string board = (string)ServiceKits.Analytics.Sent.Last(e => e.Name == "new_game_start").Params["start_board"];
        if (manifest == null)
        {
            Assert.Equal("-1", board);
            return;
        }
        // The test accepts whichever board of the manifest's list was reported, then follows that
        // name to its level file, whose three slot ids must be the blocks dealt, in the same
        // order.
        var list = JsonNode.Parse(ReadBundled(manifest))!["MapList"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        Assert.Contains(board, list);
        var level = JsonNode.Parse(ReadBundled($"Config/FirstRound/Levels/{board}.json"))!;
        var slots = level["Slots"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();
        Assert.Equal(slots, Enumerable.Range(0, 3).Select(i => module.Handler.SlotHandler.GetBlockId(i)));
        Assert.Contains("dyeingTag initial_board", ServiceKits.AbTest.Calls);
    }

    private string PlatformDir()
    {
        string dir = Path.Combine(_boot.DataPath, PlatformFolder.FolderName);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Throws when the loader gives null, so a wrong asset path fails with its name and not inside
    /// the JSON parser.
    /// </summary>
    private static string ReadBundled(string asset) =>
        Game.Basic.FirstRound.FirstRoundConfigHelper.TextLoader(asset) ?? throw new FileNotFoundException(asset);
}
