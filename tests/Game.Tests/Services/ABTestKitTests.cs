/*
 * Checks the A/B test kit from stored data to panel: moving the old group id and cache to the
 * platform, passing platform messages to listeners, reading experiment values, the simulated
 * service and the developer panel. RecordingPlatform is handed over through
 * ABTestManager.PlatformFactory before the manager or the panel starts. Messages sent by
 * PlatformMessages arrive on a host step, so tests call Step between sending and checking.
 * Preferences, experiment values and the launch version are set through static members and can
 * outlive a test object.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using AndroidSim.Kits;
using Engine;
using Engine.UI;
using Game.Tests.Store;
using Services;
using Utils;

namespace Game.Tests.Services;

/// <summary>The A/B test kit: the old storage's migration, the receivers, the experiments and the developer panel.</summary>
public sealed class ABTestKitTests : IDisposable
{
    private readonly KitRig _rig = new();

    public void Dispose()
    {
        // Preferences are static, so a group id left by one migration test could be picked up by
        // the next one.
        _rig.Dispose();
        PlayerPrefs.DeleteAll();
    }

    /// <summary>A platform that records what it was handed and answers with set values.</summary>
    private sealed class RecordingPlatform : IABTestPlatform
    {
        public readonly List<string> Merged = new();
        public string GroupId = "7";
        public string Country = "DE";
        /// <summary>
        /// Called with the current group id at each read, so a test can make the values depend on
        /// the id.
        /// </summary>
        public Func<string, Dictionary<string, object>> Experiments = _ => new();

        /// <summary>
        /// Answers by message, not by a direct call, so the result reaches the manager on a later
        /// host step and not during Init.
        /// </summary>
        public void Init(ABTestSettings settings) => PlatformMessages.Send(ABTestDefine.ReceiverObjectName, "OnInitResult", "false");
        public void Release() { }
        public void MigrateData(string jsonText) => Merged.Add(jsonText);
        public bool SetAfParams(string afStatus, string mediaSource, string campaignId) => true;
        public string GetStainedTag() => "";
        public string GetAllTag() => "";
        public bool StainExperiment(string experiment) => true;
        public object? GetExperimentValue(string experiment) => null;
        public Dictionary<string, object> GetAllExperiments() => Experiments(GroupId);
        public string GetGroupId() => GroupId;
        public void SetGroupId(string groupId) => GroupId = groupId;
        public void SetCountry(string country) => Country = country;
        public string GetCountry() => Country;
    }

    private static string CachePath => Path.Combine(Application.persistentDataPath, ABTestDefine.LocalCacheConfigName);

    /// <summary>
    /// The group id and the cache go over as one JSON text. Group 8 is added to a cache that holds
    /// only ver, as text and not as a number; -5 is not added, so that cache goes over unchanged;
    /// 42 without a cache gives a text with only the group. With neither stored, the platform's
    /// MigrateData is not called at all.
    /// </summary>
    [Theory]
    [InlineData(42, null, "{\"groupId\": \"42\"}")]
    [InlineData(-5, "{\"config\":{\"initial_board\":1},\"ver\":3}", "{\"config\":{\"initial_board\":1},\"ver\":3}")]
    [InlineData(null, "{\"config\":{\"initial_board\":1},\"ver\":3}", "{\"config\":{\"initial_board\":1},\"ver\":3}")]
    [InlineData(8, "{\"ver\":3}", "{\"ver\":3,\"groupId\":\"8\"}")]
    [InlineData(null, null, null)]
    public void The_old_storage_goes_over_once_and_is_removed(int? preference, string? cache, string? merged)
    {
        if (preference is int p) PlayerPrefs.SetInt(ABTestDefine.PlayerGroupIdKey, p);
        if (cache != null) File.WriteAllText(CachePath, cache);
        var platform = new RecordingPlatform();

        DataMigrationTo4130.MigrateData(platform);

        Assert.Equal(merged == null ? [] : [merged], platform.Merged);
        Assert.False(PlayerPrefs.HasKey(ABTestDefine.PlayerGroupIdKey));
        Assert.False(File.Exists(CachePath));
        DataMigrationTo4130.MigrateData(platform);
        Assert.Equal(merged == null ? 0 : 1, platform.Merged.Count);
    }

    [Fact]
    public void A_cache_that_does_not_parse_is_ignored_and_kept_while_the_preference_is_consumed()
    {
        PlayerPrefs.SetInt(ABTestDefine.PlayerGroupIdKey, 3);
        File.WriteAllText(CachePath, "{\"ver\":");
        var platform = new RecordingPlatform();

        DataMigrationTo4130.MigrateData(platform);

        Assert.Equal(["{\"groupId\": \"3\"}"], platform.Merged);
        // The unreadable file stays on disk, while the group id is deleted once handed over and so
        // cannot be sent twice.
        Assert.True(File.Exists(CachePath));
        Assert.False(PlayerPrefs.HasKey(ABTestDefine.PlayerGroupIdKey));
    }

    private sealed class Listener : IABTestInitListener, IABTestEventListener
    {
        /// <summary>
        /// Both interfaces write to one list, so a test can check that a message reached one
        /// callback and no other.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnInitResult(bool isRemote) => Heard.Add("init " + isRemote);
        public void SendEvent(string name, Dictionary<string, object> bundle) =>
            Heard.Add($"event [{name}] " + string.Join(",", bundle.Select(p => p.Key + "=" + p.Value)));
        public void SetUserProperty(string key, string value) => Heard.Add($"user {key}={value}");
        public void SetEventProperty(string key, string value) => Heard.Add($"prop {key}={value}");
    }

    private static (ABTestManager, Listener) StartWithListener(RecordingPlatform platform)
    {
        // The factory has to be in place before Init, which starts the platform it returns.
        ABTestManager.PlatformFactory = () => platform;
        var listener = new Listener();
        var manager = ABTestManager.Instance.Init(new ABTestSettings().SetEventListener(listener).SetInitListner(listener));
        return (manager, listener);
    }

    /// <summary>
    /// For OnInitResult, a text that is not a boolean, or none, counts as false. In SendEvent the
    /// eventNameKey entry becomes the event's name and is taken out of the parameters, so only
    /// level and ok are left; a missing entry does not stop the event.
    /// </summary>
    [Theory]
    [InlineData("OnInitResult", "true", "init True")]
    [InlineData("OnInitResult", "garbage", "init False")]
    [InlineData("OnInitResult", null, "init False")]
    [InlineData("SendEvent", "{\"level\":3,\"eventNameKey\":\"ab_exposure\",\"ok\":true}", "event [ab_exposure] level=3,ok=True")]
    [InlineData("SendEvent", "{\"level\":3}", "event [] level=3")]
    [InlineData("SetUserProperty", "{\"userPropertyKey\":\"ab_group\",\"userPropertyValue\":\"2\"}", "user ab_group=2")]
    [InlineData("SetEventProperty", "{\"eventPropertyKey\":\"tag\"}", "prop tag=")]
    public void The_receivers_hand_the_platform_messages_to_the_listeners(string message, string? text, string heard)
    {
        var (manager, listener) = StartWithListener(new RecordingPlatform());
        _rig.Host.Step();                                   // the start's own answer
        listener.Heard.Clear();
        // The start already set the flag. It is cleared here to show that, among these messages,
        // OnInitResult alone sets it again, whatever its text.
        manager.IsInited = false;

        PlatformMessages.Send(ABTestDefine.ReceiverObjectName, message, text);
        _rig.Host.Step();

        Assert.Equal([heard], listener.Heard);
        Assert.Equal(message == "OnInitResult", manager.IsInited);
    }

    [Theory]
    [InlineData("SendEvent", "[1,2]")]
    [InlineData("SetUserProperty", "not json")]
    [InlineData("SetEventProperty", "")]
    public void Receiver_texts_that_are_not_json_objects_are_logged_and_dropped(string message, string text)
    {
        var (_, listener) = StartWithListener(new RecordingPlatform());
        _rig.Host.Step();
        listener.Heard.Clear();
        var errors = new List<string>();
        // Hooked after the start's own step, so the one expected error comes from the message
        // under test. The event is static, hence the removal in the finally block.
        Debug.LogMessageReceived += OnLog;
        try
        {
            PlatformMessages.Send(ABTestDefine.ReceiverObjectName, message, text);
            _rig.Host.Step();
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        Assert.Empty(listener.Heard);
        Assert.Single(errors);

        void OnLog(string condition, string stack, LogType type)
        {
            if (type == LogType.Error) errors.Add(condition);
        }
    }

    [Fact]
    public void Init_result_without_a_listener_still_marks_the_kit_ready()
    {
        ABTestManager.PlatformFactory = () => new RecordingPlatform();
        var manager = ABTestManager.Instance.Init(new ABTestSettings());
        // Init returns before the platform's answer is delivered. That answer is false, yet the
        // kit becomes ready: the flag tells listeners whether the result is remote, not whether
        // the start worked.
        Assert.False(manager.IsInited);
        _rig.Host.Step();
        Assert.True(manager.IsInited);
    }

    /// <summary>
    /// Groups 1 and 2 switch the initial board on; 0 and 3 do not, though 3 is still reported. Text
    /// that is no number and a missing value both read as group 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("2", 2, true)]
    [InlineData(1L, 1, true)]
    [InlineData(3L, 3, false)]
    [InlineData("abc", 0, false)]
    [InlineData(2.0, 2, true)]
    public void The_initial_board_experiment_reads_numbers_and_numeric_text(object? value, int group, bool initial)
    {
        GameABTest.SetExperimentsForTests(value == null ? new() : new() { ["initial_board"] = value });
        new GameABTest().InitAbTestData();
        Assert.Equal(initial, GameABTest.IsInitialBoard(out int groupId));
        Assert.Equal(group, groupId);
    }

    /// <summary>
    /// Both bounds are inclusive: launch 1.1.4 with minimum 1.1.4 and launch 1.2.0 with maximum
    /// 1.2.0 take the kit's 5, while 1.1.3 and 1.2.1 fall outside and get the default 9.
    /// </summary>
    [Theory]
    [InlineData("1.1.4", "1.1.4", null, 5)]
    [InlineData("1.1.3", "1.1.4", null, 9)]
    [InlineData("1.2.0", "1.1.4", "1.2.0", 5)]
    [InlineData("1.2.1", "1.1.4", "1.2.0", 9)]
    [InlineData("1.0.9", "1.1.4", "1.2.0", 9)]
    [InlineData("", "0.0.0", "0.0.0", 5)]
    [InlineData("", "0.0.1", null, 9)]
    public void A_versioned_experiment_takes_the_kit_s_value_only_within_its_launch_versions(string launch, string min, string? max, int value)
    {
        GameABTest.SetExperimentsForTests(new() { ["speed"] = "5" });
        Experiment<int>.SetLaunchVersionForTests(new VersionTools.GameVersion(launch));
        try
        {
            var experiment = max == null
                ? new Experiment<int>("speed", 9, new VersionTools.GameVersion(min))
                : new Experiment<int>("speed", 9, new VersionTools.GameVersion(min), new VersionTools.GameVersion(max));
            Assert.Equal((value, "speed"), (experiment.Value(), experiment.GetExperiment()));
        }
        finally
        {
            // The launch version is set through a static method, so it is cleared even on failure;
            // otherwise later experiments could be judged by this case's version.
            Experiment<int>.SetLaunchVersionForTests(null);
        }
    }

    [Fact]
    public void The_parameter_table_holds_every_value_as_text_and_skips_nulls()
    {
        // Values are compared as text, so true is found as True and 1L as 1. The null entry gets
        // no key at all.
        GameABTest.SetExperimentsForTests(new() { ["a"] = 1L, ["b"] = "x", ["c"] = null!, ["d"] = true });
        new GameABTest().InitAbTestData();
        Assert.True(GameABTest.HasPreferenceWithValue("a", "1"));
        Assert.True(GameABTest.HasPreferenceWithValue("d", "True"));
        Assert.False(GameABTest.HasPreferenceWithValue("c", ""));
        Assert.False(GameABTest.HasPreferenceWithValue("missing", "1"));
        Assert.Equal(["a", "b", "d"], GameABTest.AllAbTestParam.Keys.Order());
    }

    [Fact]
    public void The_simulated_service_keeps_the_group_it_derived_and_answers_values_by_group()
    {
        Application.SetAssetsPath(StoreTestKit.AssetsFolder());
        var side = ServiceKits.AbTest;
        string group = side.getGroupId();
        Assert.Equal(AbTestSide.GroupOf(ServiceKits.Folder.Uuid).ToString(System.Globalization.CultureInfo.InvariantCulture), group);
        // Reading the node as a string also checks its type: the group is stored as JSON text, not
        // as a number.
        Assert.Equal(group, JsonNode.Parse(File.ReadAllText(side.StatePath))!["groupId"]!.GetValue<string>());
        foreach (var id in new[] { "0", "1", "2", "5" })
        {
            side.setGroupId(id);
            // The value is the id modulo 3, so 5 gives 2. As 5 comes last in the loop, the dyeing
            // tag checked below is initial_board_2.
            int expected = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture) % 3;
            Assert.Equal($"{{\"initial_board\":{expected}}}", side.getAbTestData());
            Assert.Equal($"initial_board_{expected}", side.getAllTag());
        }
        Assert.Equal("", side.getDyeingTag());
        side.dyeingTag("initial_board");
        Assert.Equal("initial_board_2", side.getDyeingTag());
    }

    [Fact]
    public void An_unreadable_configuration_gives_no_values_and_one_error()
    {
        using var assets = new TempFolder();
        Directory.CreateDirectory(Path.Combine(assets.Path, "abTest"));
        File.WriteAllText(Path.Combine(assets.Path, AbTestSide.ConfigPath), "{\"experiments\": [");
        Application.SetAssetsPath(assets.Path);
        var errors = 0;
        Debug.LogMessageReceived += OnLog;
        try
        {
            // A new side is created after the assets path is changed, so that it reads the broken
            // file. Two questions are asked of it, yet one error is expected: the failure is
            // reported once, not at each read.
            var side = new AbTestSide(ServiceKits.Folder, new PlatformSettings());
            side.init("{}");
            Assert.Equal("{}", side.getAbTestData());
            Assert.Equal("", side.getAllTag());
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
            // The path points into a temporary folder that is disposed when the test ends, so it
            // is cleared for the tests that follow.
            Application.SetAssetsPath(null);
        }
        Assert.Equal(1, errors);

        void OnLog(string condition, string stack, LogType type)
        {
            if (type == LogType.Error) errors++;
        }
    }

    [Fact]
    public void The_table_text_lists_a_value_shared_by_every_id_in_one_line_in_order()
    {
        var table = new System.Collections.Generic.OrderedDictionary<string, System.Collections.Generic.OrderedDictionary<string, List<int>>>();
        // The ids go in as 99 down to 0 and come out ascending, just as 5, 2 becomes 2 5 below.
        // The values are not sorted: 2 was added before 1 and stays first.
        table.Add("same", new() { ["x"] = Enumerable.Range(0, 100).Reverse().ToList() });
        table.Add("alpha", new() { ["2"] = [5, 2], ["1"] = [1] });
        Assert.Equal("[same]-(x):" + string.Join(' ', Enumerable.Range(0, 100)) + "\n[alpha]-(2):2 5\n[alpha]-(1):1\n",
            ABTestDebugTool.TableText(table));
    }

    [Fact]
    public void The_panel_steps_the_id_by_appending_a_one_and_calculates_the_groups_of_ids_0_to_99()
    {
        // The id modulo 3 splits the ids into three groups, while same has one value for all of
        // them; together they give the four lines expected later.
        var platform = new RecordingPlatform
        {
            Experiments = id => new()
            {
                ["initial_board"] = long.Parse(id, System.Globalization.CultureInfo.InvariantCulture) % 3,
                ["same"] = "v",
            },
        };
        ABTestManager.PlatformFactory = () => platform;
        var routine = ABTestManager.ShowDebugTool("abTest/abTestConfig.json", null);
        // The test advances the panel's routine by hand: the first MoveNext opens the panel and
        // sets Current, and after Enter the next one reports the end.
        routine.MoveNext();
        var tool = ABTestDebugTool.Current!;
        Assert.Equal("7", ABTestDebugTool.CurrentId);
        Assert.Equal("当前ID：7", Find<Text>(tool, "Card/CurrentIdText").text);
        Assert.Equal("DE", Find<InputField>(tool, "Card/CountryInput").text);

        // Plus appends a digit and does not add to the number: 7 becomes 71, not 8.
        tool.ClickPlus();
        Assert.Equal("71", ABTestDebugTool.CurrentId);
        Assert.Equal("当前ID：71", Find<Text>(tool, "Card/CurrentIdText").text);
        tool.ClickZero();
        Assert.Equal("0", ABTestDebugTool.CurrentId);

        Assert.True(Find<Button>(tool, "Card/CalculateButton").gameObject.activeSelf);
        tool.ClickCalculatedId();
        // The calculation is spread over host frames, so the host has to run until it ends.
        Assert.True(_rig.Host.RunUntil(() => !tool.Calculating, 400), "the calculation did not end");
        var lines = tool.CalculateText.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Equal("[initial_board]-(0):" + string.Join(' ', Enumerable.Range(0, 100).Where(i => i % 3 == 0)), lines[0]);
        Assert.Equal("[same]-(v):" + string.Join(' ', Enumerable.Range(0, 100)), lines[3]);
        Assert.False(Find<Button>(tool, "Card/CalculateButton").gameObject.activeSelf);
        Assert.True(tool.CalculateText.gameObject.activeInHierarchy);
        // The calculation tries each id on the platform itself, so the last one, 99, is left there
        // until Enter writes the chosen id.
        Assert.Equal("99", platform.GroupId);

        tool.ClickRandom();
        Assert.InRange(long.Parse(ABTestDebugTool.CurrentId, System.Globalization.CultureInfo.InvariantCulture), 0, ABTestDefine.GroupIdMax - 1);
        tool.ClickEnter();
        Assert.Equal((ABTestDebugTool.CurrentId, "DE"), (platform.GroupId, platform.Country));
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void Without_a_configuration_path_the_panel_hides_calculate_and_ignores_it()
    {
        ABTestManager.PlatformFactory = () => new RecordingPlatform();
        var routine = ABTestManager.ShowDebugTool(null, null);
        routine.MoveNext();
        var tool = ABTestDebugTool.Current!;
        Assert.False(Find<Button>(tool, "Card/CalculateButton").gameObject.activeSelf);
        // The click handler is called directly, past the hidden button, so hiding alone is not
        // enough to pass.
        tool.ClickCalculatedId();
        Assert.False(tool.Calculating);
        tool.ClickEnter();
    }

    /// <summary>
    /// Looks a part up by its path below the panel, so renaming or moving that part in the panel
    /// breaks the tests that name it.
    /// </summary>
    private static T Find<T>(Component root, string path) where T : class => Engine.UI.ViewKit.Require<T>(root, path);
}
