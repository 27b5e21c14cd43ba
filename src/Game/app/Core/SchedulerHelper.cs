using Engine;

namespace Logic;

/// <summary>
/// Hands callables from any thread to the main thread: <see cref="RunOnMainThread"/> posts, and the component runs
/// the posted callables in its per-frame step, in posting order. The queue is static and exists before the
/// component, so a callable posted early waits for the component's first frame.
/// </summary>
public partial class SchedulerHelper
{
    private static readonly List<Action> _callbacks = new();
    private static readonly Queue<Action> _actionCallbacks = new();
    private static volatile bool _callbacksPending;

    /// <summary>Posts a callable; safe from any thread. It runs on the main thread at the next drain.</summary>
    public static void RunOnMainThread(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        lock (_callbacks)
        {
            _callbacks.Add(runnable);
            _callbacksPending = true;
        }
    }

    /// <summary>
    /// One drain on the main thread. New posts are moved into the batch under the lock; the batch then runs outside
    /// it. A callable that throws is logged and ends this drain; the ones behind it stay at the front of the batch
    /// and run at the next drain even when nothing new was posted. Frames with nothing to do take no lock.
    /// </summary>
    internal static void Drain()
    {
        if (_callbacksPending)
        {
            lock (_callbacks)
            {
                foreach (var callback in _callbacks) _actionCallbacks.Enqueue(callback);
                _callbacks.Clear();
                _callbacksPending = false;
            }
        }

        // Only what is in the batch now runs in this drain; callables posted while it runs wait for the next one.
        while (_actionCallbacks.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                return;
            }
        }
    }

    /// <summary>Number of callables waiting (posted or left over).</summary>
    internal static int PendingCount
    {
        get
        {
            lock (_callbacks) return _callbacks.Count + _actionCallbacks.Count;
        }
    }

    /// <summary>Drops everything queued; for tests.</summary>
    internal static void Reset()
    {
        lock (_callbacks)
        {
            _callbacks.Clear();
            _actionCallbacks.Clear();
            _callbacksPending = false;
        }
    }
}
