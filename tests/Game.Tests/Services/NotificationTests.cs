/*
 * Checks the weekly notifications that PushHelper builds from push rules, the file the push
 * service writes for them, and the notification permission request. The constructor boots a whole
 * game to the home screen, so start-up has already produced notifications and a request before a
 * test body runs. Tests of single rules replace the clock through At, while the start-up tests
 * quit the host, reset the engine and boot again over the same data. Dispose puts back the shared
 * clock and push state.
 */
using AndroidSim.Device;
using AndroidSim.Kits;
using Config;
using Engine;
using Logic;
using Logic.SDK;
using Services;

namespace Game.Tests.Services;

/// <summary>The week's notifications from the push rules, and the once-per-install permission request, over a started game.</summary>
public sealed class NotificationTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    // Monday 28 December 2026 in a zone of UTC, so local and UTC times agree.
    private static readonly DateTime Monday = new(2026, 12, 28, 0, 0, 0);

    public NotificationTests()
    {
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
    }

    public void Dispose()
    {
        Clock.Reset();
        PushHelper.ResetForTests();
        _boot.Dispose();
    }

    /// <summary>
    /// Hours count from Monday midnight, so At(19) is one hour before the 20:00 used by the rules
    /// here and At(21) is one hour after it.
    /// </summary>
    private static void At(int hour) => Clock.Current = new FakeClock(Monday.AddHours(hour));

    /// <summary>
    /// This is the part of an entry that follows alarmTime, including its closing braces. The
    /// interval is 7 × 24 × 3,600,000 = 604,800,000 ms, one week.
    /// </summary>
    private const string Entry = "\"isRepeat\":true,\"repeatInterval\":604800000,\"contentMap\":{\"push_text_daily_1\":" +
                                 "{\"title\":\"Block Puzzle\",\"content\":\"Time for a quick puzzle break!\",\"largeIcon\":\"\",\"contentImage\":\"\"}}}";

    /// <summary>
    /// Type 0 moves a time only when it has passed, while type 1 also moves one less than a day
    /// away. At 19:00 Monday 20:00 therefore stays for type 0 and moves a week, by 604,800,000 ms,
    /// for type 1. Thursday is three days off and stays put in each case.
    /// </summary>
    [Theory]
    [InlineData(19, 0, 1798488000000)]   // Monday 20:00 this week
    [InlineData(21, 0, 1799092800000)]   // already past: next Monday
    [InlineData(19, 1, 1799092800000)]   // within a day: next Monday
    [InlineData(21, 1, 1799092800000)]
    public void A_rule_gives_one_weekly_notification_per_weekday_moved_past_now(int hour, int type, long monday)
    {
        At(hour);
        var list = new List<NotificationData>();
        // The id joins the rule's number and the weekday: rule 3 on days 1 and 4 gives "31" and
        // "34".
        PushHelper.GetNotificationContentWeekly(new ConfPushRules(3, type, [1, 4], ["push_text_daily_1"], [20, 0]), ref list);
        Assert.Equal($"[{{\"id\":\"31\",\"alarmTime\":{monday},{Entry},{{\"id\":\"34\",\"alarmTime\":1798747200000,{Entry}]",
            AndroidPushBridge.ToJson(list));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_day_outside_the_week_counts_as_sunday(int day)
    {
        At(19);
        // Counting from Monday 28 December, Sunday is six days on, which gives 3 January at the
        // same hour.
        Assert.Equal(new DateTime(2027, 1, 3, 20, 0, 0), PushHelper.GetNotificationTime(Monday.AddHours(20), day, false));
    }

    [Fact]
    public void The_best_score_text_names_the_app_and_the_score_and_others_stay_as_they_are()
    {
        GameManager.Instance!.DataMgr!.PlayDataMgr.ForceSetBestScore(4321);
        // With a single key in the list there is no choice of text, so both the returned key and
        // the filled-in sentence are predictable.
        Assert.Equal("push_message_101", PushHelper.RangeText(["push_message_101"], out string text));
        Assert.Equal("Your best score in Block Puzzle is 4321. Can you beat it today?", text);
        PushHelper.RangeText(["push_text_weekend_2"], out text);
        Assert.Equal("Weekend challenge: beat your best score!", text);
    }

    [Fact]
    public void Start_up_writes_the_weeks_notifications_localised_and_a_second_start_replaces_them()
    {
        // Notifications are written in the background, so reading the file before the queue is
        // done could find it missing or out of date.
        ServiceKits.Folder.WaitForWrites();
        var first = File.ReadAllText(ServiceKits.Push.NotificationsPath);
        using (var doc = System.Text.Json.JsonDocument.Parse(first))
        {
            var ids = doc.RootElement.EnumerateArray().Select(n => n.GetProperty("id").GetString()!).ToArray();
            // Read as rule and weekday, these are rule 1 from Monday to Friday, rule 2 on Sunday
            // (0) and Saturday (6), and rule 3 on Wednesday.
            Assert.Equal(["11", "12", "13", "14", "15", "20", "26", "33"], ids);
            foreach (var n in doc.RootElement.EnumerateArray())
            foreach (var text in n.GetProperty("contentMap").EnumerateObject())
            {
                Assert.StartsWith("push_text_", text.Name);
                Assert.Equal("Block Puzzle", text.Value.GetProperty("title").GetString());
                // A key left in the content would mean that the text was not looked up in the
                // language table.
                Assert.DoesNotContain("push_", text.Value.GetProperty("content").GetString());
            }
        }
        // The marker entry shows whether the next start replaces the file or adds to it.
        File.WriteAllText(ServiceKits.Push.NotificationsPath, "[{\"id\":\"old\"}]");
        Restart();
        ServiceKits.Folder.WaitForWrites();
        var second = File.ReadAllText(ServiceKits.Push.NotificationsPath);
        Assert.DoesNotContain("\"old\"", second);
        Assert.Equal(8, System.Text.Json.JsonDocument.Parse(second).RootElement.GetArrayLength());
    }

    private void Restart(Action? beforeFirstFrame = null)
    {
        _boot.Host.Quit();
        EngineRuntime.Reset();
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        beforeFirstFrame?.Invoke();
        _boot.RunToHome();
    }

    private static int Requests => ServiceKits.Push.Calls.Count(c => c == "requestPushPermission 1 new_user_launch");

    /// <summary>
    /// The request needs API 33 or later and no permission yet. The stored flag becomes 1 only when
    /// the request was made, so an older or already granted device keeps 0.
    /// </summary>
    [Theory]
    [InlineData(33, false, 1, 1)]
    [InlineData(34, false, 1, 1)]
    [InlineData(32, false, 0, 0)]
    [InlineData(33, true, 0, 0)]
    public void The_permission_is_asked_once_per_install_on_android_13_and_later_unless_granted(int api, bool granted, int asked, int stored)
    {
        // The boot above asked on the simulated Android 13; a fresh folder shows the other cases.
        using var fresh = new Startup.GameBoot();
        _boot.Dispose();
        fresh.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        // The request is decided while the frames run, so the device version and the permission
        // are set after Start and before RunToHome, here and again in the second start.
        DeviceClasses.Version.SDK_INT = api;
        ServiceKits.Push.PermissionEnabled = granted;
        fresh.RunToHome();
        Assert.Equal(asked, Requests);
        Assert.Equal(stored, PlayerPrefs.GetInt(Android13PushManager.AndroidNotificationRequestKey, 0));

        fresh.Host.Quit();
        EngineRuntime.Reset();
        fresh.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        DeviceClasses.Version.SDK_INT = api;
        ServiceKits.Push.PermissionEnabled = granted;
        fresh.RunToHome();
        Assert.Equal(0, Requests);   // never a second time, whatever the first answer was
    }
}
