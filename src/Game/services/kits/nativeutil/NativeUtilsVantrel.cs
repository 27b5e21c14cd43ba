using Engine;

namespace Services;

/// <summary>
/// The native-utility kit's callback registry, on the persistent object "NativeUtilsVantrel": answers of the
/// platform side ("Callback" messages) reach the callback registered under their id and method name, once.
/// </summary>
public sealed class NativeUtilsVantrel : MonoBehaviour
{
    public const string ObjectName = "NativeUtilsVantrel";

    public sealed class NativeCallback
    {
        public int Id;
        public string Method = string.Empty;
        public Action<string>? Callback;
    }

    /// <summary>An answer of the platform side, read from JSON by member name.</summary>
    public sealed class CallBackInfo
    {
        public int NativeUtils_id;
        public string? NativeUtils_method;
        public string? NativeUtils_content;
    }

    private static int _eventId = 1;
    private static readonly List<NativeCallback> _callbacks = new();
    private static NativeUtilsVantrel? _instance;

    /// <summary>Registers a callback and returns its id (1, 2, 3, ... for the life of the process).</summary>
    public static int Register(string callBackMethod, Action<string> callback)
    {
        Debug.Log($"{NativeUtils.LogTag} Register, method:{callBackMethod}");
        ReceiverObjects.Ensure(ObjectName, ref _instance);
        int id = _eventId++;
        _callbacks.Add(new NativeCallback { Id = id, Method = callBackMethod, Callback = callback });
        return id;
    }

    public static void UnRegister(int id)
    {
        Debug.Log(string.Format("{0} UnRegister, id:{1}", NativeUtils.LogTag, id));
        for (int i = _callbacks.Count - 1; i >= 0; i--)
        {
            if (_callbacks[i].Id != id) continue;
            Debug.Log(string.Format("{0} UnRegister, method:{1}, id:{2}", NativeUtils.LogTag, _callbacks[i].Method, id));
            _callbacks.RemoveAt(i);
        }
    }

    /// <summary>The callbacks waiting for their answer, in registration order.</summary>
    internal static IReadOnlyList<NativeCallback> Pending => _callbacks;

    /// <summary>The platform side's answer: delivered to the matching callback, which is then forgotten.</summary>
    public void Callback(string text) => Deliver(text);

    internal static void Deliver(string? text)
    {
        if (!Utils.JsonHelper.TryDecode<CallBackInfo>(text, out var info) || info == null)
        {
            Debug.LogError($"{NativeUtils.LogTag} parse callback info error ----- {text}");
            return;
        }
        Debug.Log(string.Format("{0} Callback -- method:{1}, id:{2}, content:{3}", NativeUtils.LogTag, info.NativeUtils_method,
            info.NativeUtils_id, info.NativeUtils_content));
        for (int i = _callbacks.Count - 1; i >= 0; i--)
        {
            var entry = _callbacks[i];
            if (entry.Id != info.NativeUtils_id || entry.Method != info.NativeUtils_method) continue;
            Debug.Log(string.Format("{0} Invoke Callback, id:{1}, method:{2}", NativeUtils.LogTag, entry.Id, entry.Method));
            try
            {
                entry.Callback?.Invoke(info.NativeUtils_content ?? string.Empty);
            }
            catch (Exception e)
            {
                Debug.LogError(e.ToString());
            }
            // The callback may have registered or removed entries: remove this one where it now is.
            _callbacks.Remove(entry);
            if (i > _callbacks.Count) i = _callbacks.Count;
        }
    }

    internal static void ResetForTests()
    {
        _eventId = 1;
        _callbacks.Clear();
    }
}
