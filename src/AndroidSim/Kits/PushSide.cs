using System.Text.Json;
using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// "com.qelvorn.sorvan.push.PushSorvanHelper": scheduled notifications kept as JSON in the platform folder
/// ("notifications.json"), push delivery and the user id recorded, and a scriptable permission: its state and the
/// answer a request gets on the next frame.
/// </summary>
public sealed class PushSide
{
    public const string ClassName = "com.qelvorn.sorvan.push.PushSorvanHelper";
    public const string ReceiverName = "PushSorvanObject";
    public const string NotificationsFile = "notifications.json";

    private readonly PlatformFolder _folder;
    private readonly List<string> _calls = new();

    public PushSide(PlatformFolder folder) => _folder = folder;

    /// <summary>Every call in order ("init", "initKaxid kx..", "enablePush True", "requestPushPermission 1 home").</summary>
    public IReadOnlyList<string> Calls => _calls;

    public bool PermissionEnabled { get; set; }

    /// <summary>The text of the answer to a permission request ("0", "1", "2"); null never answers.</summary>
    public string? PermissionAnswer { get; set; } = "1";

    /// <summary>When set, a request is answered with this error text instead.</summary>
    public string? PermissionError { get; set; }

    public bool PushActive { get; private set; }

    public string? Kaxid { get; private set; }

    public string NotificationsPath => Path.Combine(_folder.Path, NotificationsFile);

    /// <summary>The scheduled notifications' JSON array ("[]" for none).</summary>
    public string Scheduled { get; private set; } = "[]";

    public void init() => Add("init");

    private void Add(string call)
    {
        _calls.Add(call);
        ServiceKits.Record("push " + call);
    }

    public void initKaxid(string kaxid)
    {
        Kaxid = kaxid;
        Add("initKaxid " + kaxid);
    }

    public void enablePush(bool active)
    {
        PushActive = active;
        Add("enablePush " + active);
    }

    public void addMultiLocalPush(string json)
    {
        using (JsonDocument.Parse(json)) { }             // the platform side takes only well-formed JSON
        Scheduled = json;
        _calls.Add("addMultiLocalPush");
        Save();
    }

    public void removeAllLocalPush()
    {
        Scheduled = "[]";
        _calls.Add("removeAllLocalPush");
        Save();
    }

    public bool isPermissionEnabled() => PermissionEnabled;

    public void requestPushPermission(int type, string position)
    {
        _calls.Add($"requestPushPermission {type} {position}");
        if (PermissionError != null) PlatformMessages.Send(ReceiverName, "ReceivePermissionError", PermissionError);
        else if (PermissionAnswer != null) PlatformMessages.Send(ReceiverName, "ReceivePermissionResult", PermissionAnswer);
    }

    // The app schedules its notifications anew at every start, so the file is written off the caller's thread.
    private void Save() => _folder.WriteLater(NotificationsPath, Scheduled, "the scheduled notifications");
}
