using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// "com.qelvorn.sorvan.kaxid.KaxidHelper": the install's user id, kept in the platform folder, answered with an
/// "OnGenerate" message to the named receiver on the next frame.
/// </summary>
public sealed class KaxidSide
{
    public const string ClassName = "com.qelvorn.sorvan.kaxid.KaxidHelper";

    private readonly PlatformFolder _folder;

    public KaxidSide(PlatformFolder folder) => _folder = folder;

    /// <summary>The UUID the kit was started with; none before "init".</summary>
    public string? Uuid { get; private set; }

    public bool IsDebug { get; private set; }

    public int InitCalls { get; private set; }

    public int GenerateCalls { get; private set; }

    /// <summary>When set, "generate" is never answered.</summary>
    public bool NeverAnswers { get; set; }

    /// <summary>The install's user id.</summary>
    public string UserId => _folder.UserId;

    public void init(Device.AndroidApplication context, bool isDebug, string uuid)
    {
        ArgumentNullException.ThrowIfNull(context);
        InitCalls++;
        ServiceKits.Record("kaxid init");
        IsDebug = isDebug;
        Uuid = uuid;
    }

    public void generate(string receiverName)
    {
        GenerateCalls++;
        ServiceKits.Record("kaxid generate");
        if (Uuid == null) Debug.LogWarning("[Platform] user id asked for before init");
        if (!NeverAnswers) PlatformMessages.Send(receiverName, "OnGenerate", _folder.UserId);
    }
}
