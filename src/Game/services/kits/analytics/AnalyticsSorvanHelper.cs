using System.Collections;
using Engine;

namespace Services;

/// <summary>
/// The analytics kit's receiver, on the persistent object "AnalyticsSorvanHelper": the platform side's attribution
/// messages, and a queue of actions from any thread, drained on the main thread every frame.
/// </summary>
public sealed class AnalyticsSorvanHelper : MonoBehaviour
{
    public const string ObjectName = "AnalyticsSorvanHelper";

    private static AnalyticsSorvanHelper? _instance;
    private static readonly object _gate = new();
    private static Queue<Action?> _runOnMainThread = new(10);
    private static Queue<Action?> _running = new(10);

    public static void Create() => ReceiverObjects.Ensure(ObjectName, ref _instance);

    public static AnalyticsSorvanHelper? Get() => _instance != null ? _instance : null;

    /// <summary>Callable from any thread; the action runs on the main thread in the next drain.</summary>
    public static void RunOnMainThread(Action action)
    {
        lock (_gate) _runOnMainThread.Enqueue(action);
    }

    /// <summary>Starts a routine on the receiver object.</summary>
    public static Coroutine? StartRoutine(IEnumerator routine) => Get()?.StartCoroutine(routine);

    public void OnAppsflyerConversionDataSucceed(string text) => AFConversionDataListener.SetupAfSuccessData(text);

    public void OnAppsflyerConversionDataFail(string text) => AFConversionDataListener.SetupAfFailData(text);

    protected override void Update() => Drain();

    /// <summary>
    /// Swaps the queue under the lock and runs the actions outside it, until nothing is queued: an action queued by
    /// an action runs in the same drain, and no producer waits on an action. A failing action is logged.
    /// </summary>
    internal static void Drain()
    {
        while (true)
        {
            lock (_gate)
            {
                if (_runOnMainThread.Count == 0) return;
                (_runOnMainThread, _running) = (_running, _runOnMainThread);
            }
            while (_running.TryDequeue(out var action))
            {
                try
                {
                    action?.Invoke();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
