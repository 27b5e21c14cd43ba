/*
 * Drives the static PushManager against the simulated push side and checks both directions: what
 * the manager hands over, as notification JSON and recorded calls, and how an answer coming back
 * settles a permission request. The constructor initialises the manager over a fresh KitRig for
 * each test, and Dispose releases that rig. Answers travel as platform messages, so a test steps
 * the host by a frame before it looks at what was heard.
 */
using AndroidSim.Kits;
using Engine;
using Game.Tests.App;
using Services;
using Status = Services.PushPermissionCallback.PermissionResultStatus;

namespace Game.Tests.Services;

/// <summary>The push kit over its simulated side: the notification JSON, the user id and the permission answers.</summary>
public sealed class PushKitTests : IDisposable
{
    private readonly KitRig _rig = new();

    /// <summary>
    /// Field initialisers run before this body, so the simulated kits are already in place when the
    /// manager starts.
    /// </summary>
    public PushKitTests() => PushManager.Init(new PushSettings());

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Notifications_go_as_one_compact_json_array_with_absent_texts_as_null()
    {
        // An empty list must still give a valid array, not null or an empty text.
        PushManager.AddMultiLocalPush(new List<NotificationData>());
        Assert.Equal("[]", ServiceKits.Push.Scheduled);

        var content = new Dictionary<string, NotificationContentData> { ["daily_1"] = new NotificationContentData("Title", "Play!").SetContentImage("img") };
        PushManager.AddMultiLocalPush([new NotificationData("n1", 1767225600000, true, 86400000, content)]);
        Assert.Equal("[{\"id\":\"n1\",\"alarmTime\":1767225600000,\"isRepeat\":true,\"repeatInterval\":86400000,\"contentMap\":" +
                     "{\"daily_1\":{\"title\":\"Title\",\"content\":\"Play!\",\"largeIcon\":null,\"contentImage\":\"img\"}}}]", ServiceKits.Push.Scheduled);
        // The file is written apart from the call, so reading it without this wait could find old
        // or missing content.
        ServiceKits.Folder.WaitForWrites();
        Assert.Equal(ServiceKits.Push.Scheduled, File.ReadAllText(ServiceKits.Push.NotificationsPath));

        PushManager.RemoveAllLocalPush();
        ServiceKits.Folder.WaitForWrites();
        Assert.Equal("[]", File.ReadAllText(ServiceKits.Push.NotificationsPath));
    }

    [Fact]
    public void An_empty_user_id_is_refused_with_one_error()
    {
        using var log = new LogCapture();
        PushManager.SetKaxid("");
        Assert.Equal(["Empty kaxid set to push sdk!"], log.Of(LogType.Error));
        // The refusal must come before the kit is reached, not only be logged.
        Assert.DoesNotContain(ServiceKits.Push.Calls, c => c.StartsWith("initKaxid", StringComparison.Ordinal));
    }

    /// <summary>
    /// An unlisted number such as 5 counts as a refusal, just as 2 does.
    /// </summary>
    [Theory]
    [InlineData("0", Status.Had)]
    [InlineData("1", Status.Allow)]
    [InlineData("2", Status.Refuse)]
    [InlineData("5", Status.Refuse)]
    public void A_permission_answer_reaches_the_pending_request_once(string answer, Status status)
    {
        ServiceKits.Push.PermissionAnswer = answer;
        var heard = new List<Status>();
        PushManager.RequestPermission(RequestPermissionType.System, "home", new PushPermissionCallback(null, heard.Add, null));
        _rig.Host.Step();
        // Comparing the whole list also proves that the callback ran only once.
        Assert.Equal([status], heard);
        Assert.False(PushManager.Receiver!.HasPendingPermission);
        Assert.Contains("requestPushPermission 1 home", ServiceKits.Push.Calls);
    }

    [Fact]
    public void An_answer_that_is_no_whole_number_keeps_the_request_pending_and_an_error_ends_it()
    {
        // With no prepared answer the request stays open, so the messages sent by hand below
        // decide its fate.
        ServiceKits.Push.PermissionAnswer = null;
        var heard = new List<string>();
        PushManager.RequestPermission(RequestPermissionType.Setting, "settings",
            new PushPermissionCallback(() => heard.Add("setting"), s => heard.Add(s.ToString()), e => heard.Add("error " + e)));
        using var log = new LogCapture();
        Send("ReceivePermissionResult", "yes");
        Assert.True(PushManager.Receiver!.HasPendingPermission);
        // Going to the settings is reported but does not end the request; the error after it still
        // finds its callback.
        Send("OnGotoSetting", "");
        Send("ReceivePermissionError", "denied by policy");
        Send("ReceivePermissionResult", "1");                 // nothing pending any more
        Assert.Equal(["setting", "error denied by policy"], heard);
        Assert.False(PushManager.Receiver.HasPendingPermission);
        Assert.Single(log.Of(LogType.Error));
    }

    /// <summary>
    /// Addresses the receiver by its object name, then runs one frame so that the message has been
    /// handled on return.
    /// </summary>
    private void Send(string message, string text)
    {
        PlatformMessages.Send(PushMsgReceiver.ObjectName, message, text);
        _rig.Host.Step();
    }
}
