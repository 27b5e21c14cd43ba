using Engine;

namespace Services;

/// <summary>The user-id kit's start settings; setters return the record so calls chain.</summary>
public sealed class KaxidSettings
{
    private bool _isDebug;
    private string _uuid = string.Empty;

    public KaxidSettings SetDebug(bool isDebug)
    {
        _isDebug = isDebug;
        return this;
    }

    public KaxidSettings SetUuid(string uuid)
    {
        _uuid = uuid ?? string.Empty;
        return this;
    }

    public bool IsDebug() => _isDebug;

    public string GetUuid() => _uuid;
}

/// <summary>The user-id kit's platform side, operations in slot order.</summary>
public interface IKaxid
{
    void Init(bool isDebug, string uuid);
    void Generate(Action<string> onGenerate);
}

/// <summary>The user-id kit: issues the stable user id (the KAXID) the maker's services know the player by.</summary>
public static class KaxidManager
{
    private static KaxidSettings? _settings;
    private static IKaxid? _kaxid;
    internal static string? _currentKaxid;

    public static void Init(KaxidSettings settings)
    {
        _kaxid = new AndroidKaxid();
        _settings = settings;
        _kaxid.Init(settings.IsDebug(), settings.GetUuid());
    }

    /// <summary>Asks for the id; every answer becomes the current id and then reaches <paramref name="onGenerate"/>.</summary>
    public static void Generate(Action<string>? onGenerate)
    {
        if (_kaxid == null || _settings == null)
        {
            Debug.LogError("KaxidManager need init first.");
            return;
        }
        _kaxid.Generate(id =>
        {
            _currentKaxid = id;
            onGenerate?.Invoke(id);
        });
    }

    /// <summary>The last id generated; none until the first answer.</summary>
    public static string? GetKaxid() => _currentKaxid;

    internal static void ResetForTests()
    {
        _settings = null;
        _kaxid = null;
        _currentKaxid = null;
        KaxidCallbackListener._listener = null;
    }
}

/// <summary>Static calls on the kit's Android class.</summary>
public sealed class AndroidKaxid : IKaxid
{
    public const string AndroidClassName = "com.qelvorn.sorvan.kaxid.KaxidHelper";
    private const string PlayerClass = "com.qelvorn.engine.player.GamePlayer";

    public void Init(bool isDebug, string uuid)
    {
        using var player = new AndroidJavaClass(PlayerClass);
        using var activity = player.GetStatic<AndroidJavaObject>("currentActivity")
                             ?? throw new AndroidJavaException("the player has no current activity");
        using var application = activity.Call<AndroidJavaObject>("getApplication");
        using var clazz = new AndroidJavaClass(AndroidClassName);
        clazz.CallStatic("init", application, isDebug, uuid);
    }

    public void Generate(Action<string> onGenerate)
    {
        KaxidCallbackListener._listener = onGenerate;
        using var clazz = new AndroidJavaClass(AndroidClassName);
        clazz.CallStatic("generate", KaxidCallbackListener.GetListenerObjectName());
    }
}

/// <summary>The user-id kit's receiver, on the persistent object "KaxidCallbackListener".</summary>
public sealed class KaxidCallbackListener : MonoBehaviour
{
    public const string ObjectName = "KaxidCallbackListener";

    private static KaxidCallbackListener? _listenerObject;
    internal static Action<string>? _listener;

    /// <summary>Makes the receiver object when missing; its name.</summary>
    public static string GetListenerObjectName()
    {
        ReceiverObjects.Ensure(ObjectName, ref _listenerObject);
        return ObjectName;
    }

    public static void SetListener(Action<string>? listener) => _listener = listener;

    /// <summary>Every answer reaches the listener; it stays for later answers.</summary>
    public void OnGenerate(string text) => _listener?.Invoke(text);
}
