/*
 * Exercises AIHelpManager inside a fully booted game, with the simulated support kit recording
 * starts, calls and opened conversations. Boot optionally plants a saved record, runs to home and
 * returns the manager; WaitStarted then lets the kit's answer arrive. The saved record, holding
 * the last day of use and the unread count, links the tests: it decides whether support starts by
 * itself, and later reports and openings rewrite it. The last two tests cover the settings without
 * which the kit stays off.
 */
using AndroidSim.Kits;
using Engine;
using Game.Tests.App;
using Locale;
using Logic;
using Logic.Message;
using Services;
using Utils;

namespace Game.Tests.Services;

/// <summary>Customer support over the simulated chat kit: when it starts, the unread count, the language, its file.</summary>
public sealed class SupportTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private string DataFile => Path.Combine(_boot.DataPath, "ai_help_data");

    /// <summary>
    /// A day number in the same unit as LastUseDay, so the two can be subtracted directly.
    /// </summary>
    private static long Today => Clock.Now.TimestampDays();

    /// <summary>
    /// The record must be written before Start, since the manager loads it while the game comes up.
    /// A null leaves no file at all, which is the state of a player who has never used support. The
    /// finished guides keep first-run dialogs away from home.
    /// </summary>
    private AIHelpManager Boot(string? file = null)
    {
        if (file != null) File.WriteAllText(DataFile, file);
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        return GameManager.Instance!.AIHelpMgr!;
    }

    /// <summary>
    /// The kit answers in real time, so this runs frames until the answer is in and fails after
    /// five seconds.
    /// </summary>
    private void WaitStarted(AIHelpManager help) =>
        Startup.GameBoot.RunUntilAnswered(_boot.Host, help.IsInited, "the support kit did not start");

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(-1, false)]   // a last use in the future: the clock was set back
    public void Support_starts_at_start_up_only_when_opened_in_the_last_days(int? daysAgo, bool starts)
    {
        // With 6 days ago the record holds Today - 6, just past the window, and nothing starts; 5
        // is the last day that still does. A value of -1 gives tomorrow, which is rejected too.
        var help = Boot(daysAgo is int d ? $"{{\"LastUseDay\":{Today - d},\"MsgCount\":0}}" : null);
        Assert.Equal(starts ? 1 : 0, ServiceKits.Support.Starts);
        if (starts) WaitStarted(help);
    }

    [Fact]
    public void One_unread_count_reported_twice_sends_one_message_and_writes_once()
    {
        var help = Boot();
        // Without a record start-up leaves support off, so the test has to ask for it.
        help.InitSDK();
        WaitStarted(help);
        int messages = 0;
        // Held in a variable so that the same delegate can be removed at the end.
        Action heard = () => messages++;
        Messager.Add(MessageCmd.OnAIHelpMsgChange, heard);
        ServiceKits.Support.UnreadCount = 3;
        Startup.GameBoot.RunUntilAnswered(_boot.Host, () => help.GetMsgCount() == 3, "the count did not arrive");
        // The day stays at -1 because receiving a count is not a use of support; only opening it
        // records a day.
        Assert.Equal("{\"LastUseDay\":-1,\"MsgCount\":3}", File.ReadAllText(DataFile));
        // With the file gone, any second write would show up as the file existing again.
        File.Delete(DataFile);
        ServiceKits.Support.Poll();
        // Allows 200 ms of real time, with frames running, for an unwanted second message or write
        // to appear.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 200) _boot.Host.Run(1);
        Assert.Equal(1, messages);
        Assert.False(File.Exists(DataFile));
        Messager.Remove(MessageCmd.OnAIHelpMsgChange, heard);
    }

    [Fact]
    public void Opening_support_tells_the_kit_the_player_and_a_changed_language_first_and_records_the_day()
    {
        var help = Boot();
        help.OpenFeedBack("E001");                    // not started yet: nothing opens
        Assert.Empty(ServiceKits.Support.Shown);
        help.InitSDK();
        WaitStarted(help);
        help.OpenFeedBack("E001");
        string started = LocalizationManager.CurrentLanguageCode;
        var source = Engine.Object.FindObjectOfType<LanguageSource>()!;
        // The language is added to the source first, so that switching to it can succeed.
        source.Languages.Add(new LanguageInfo { Code = "de", Name = "Deutsch" });
        Assert.True(LocalizationManager.SetLanguageAndCode("de"));
        help.OpenFeedBack("C001");
        // Restores the language before the assertions, so a failing one does not leave it
        // switched.
        LocalizationManager.SetLanguageAndCode(started);
        var calls = ServiceKits.Support.Calls.Where(c => !c.StartsWith("enableLogging")).ToArray();
        // Player details go out before each conversation, but the language only when it differs
        // from what the kit was last given: the first opening sends none, the second sends "de".
        Assert.Equal(["init " + started, "updateUserInfo", "startUnreadMessageCountPolling", "updateUserInfo", "showConversation E001",
            "updateLanguage de", "updateUserInfo", "showConversation C001"], calls);
        Assert.Equal(["E001", "C001"], ServiceKits.Support.Shown);
        Assert.Equal(GameAnalytics.GetUUID(), ServiceKits.Support.UserId);
        Assert.StartsWith("{\"LivingDays\":", ServiceKits.Support.CustomData);
        // The experiment tags are the A/B kit's own.
        ABTestManager.Instance.GetStainedTag(out var stained);
        ABTestManager.Instance.GetAllTag(out var all);
        Assert.Contains($"\"ABTestTag\":\"{stained}\",\"ABTestAllTag\":\"{all}\",\"FirstVersion\":", ServiceKits.Support.CustomData);
        Assert.Equal($"{{\"LastUseDay\":{Today},\"MsgCount\":0}}", File.ReadAllText(DataFile));
    }

    /// <summary>
    /// Only the first record is intact. Broken JSON, binary rubbish and an empty file all have to
    /// read as a fresh record with count 0 and day -1.
    /// </summary>
    [Theory]
    [InlineData("{\"LastUseDay\":19750,\"MsgCount\":2}", 2)]
    [InlineData("{\"LastUseDay\":\"soon\"", 0)]
    [InlineData("\u0000\u0001garbage", 0)]
    [InlineData("", 0)]
    public void The_record_round_trips_and_a_corrupt_one_gives_a_fresh_record_that_the_next_save_replaces(string file, int count)
    {
        using var log = new LogCapture();
        var help = Boot(file);
        Assert.Equal(count, help.GetMsgCount());
        // The count tells the cases apart here, since the intact record is the only one with a
        // count other than 0.
        Assert.Equal(count == 0 ? -1 : 19750, help.Data.LastUseDay);
        help.InitSDK();
        WaitStarted(help);
        help.OpenFeedBack("E001");
        // Opening replaces the day but carries the loaded count over, so the intact record keeps
        // its 2.
        Assert.Equal($"{{\"LastUseDay\":{Today},\"MsgCount\":{count}}}", File.ReadAllText(DataFile));
        // No temporary file may remain beside the record once it is saved.
        Assert.False(File.Exists(DataFile + ".tmp"));
    }

    [Fact]
    public void A_kit_that_never_answers_is_started_again_by_a_request_more_than_ten_seconds_later()
    {
        using var log = new LogCapture();
        var help = Boot();
        ServiceKits.Support.NeverAnswers = true;
        help.InitSDK();
        // At 9.5 seconds the first start still counts as under way, so the next request is
        // ignored. One more second makes 10.5, past the limit, and the third request starts the
        // kit again.
        _boot.Host.RunSeconds(9.5);
        help.InitSDK();
        Assert.Equal(1, ServiceKits.Support.Starts);
        _boot.Host.RunSeconds(1);
        ServiceKits.Support.NeverAnswers = false;
        help.InitSDK();
        Assert.Equal(2, ServiceKits.Support.Starts);
        Assert.Contains(log.Of(LogType.Error), l => l.StartsWith("[AIHelp] the support kit did not answer its start within"));
        WaitStarted(help);
        ServiceKits.Support.AnswerStart();             // the first start's late answer changes nothing
        _boot.Host.Run(5);
        // Unread polling begins when a start is answered, so a single call proves that the late
        // answer was ignored.
        Assert.Single(ServiceKits.Support.Calls, c => c == "startUnreadMessageCountPolling");
    }

    /// <summary>
    /// The cases are absent text, empty text, a missing AppId, a null AppKey and text that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"AppKey\":\"RUXA_app_1\",\"Domain\":\"d.example\"}")]
    [InlineData("{\"AppKey\":null,\"Domain\":\"d.example\",\"AppId\":\"x\"}")]
    [InlineData("not json")]
    public void Incomplete_support_settings_leave_support_off_with_one_error_that_shows_no_value(string? text)
    {
        using var log = new LogCapture();
        Assert.Null(AIHelpConst.Parse(text));
        // Counts entries of every type, so an additional warning would fail as well.
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogType.Error, error.Type);
        Assert.DoesNotContain("RUXA_app_1", error.Message);
        Assert.DoesNotContain("d.example", error.Message);
    }

    [Fact]
    public void The_shipped_support_settings_are_complete_and_start_the_kit()
    {
        var help = Boot();
        // Checks the real settings file from the assets folder directly, so a missing key shows up
        // here rather than as a kit that never starts.
        Assert.NotNull(AIHelpConst.Parse(File.ReadAllText(Path.Combine(Store.StoreTestKit.AssetsFolder(), "Resources", "Settings", "SupportSettings.json"))));
        help.InitSDK();
        WaitStarted(help);
        Assert.Equal(1, ServiceKits.Support.Starts);
    }
}
