using Engine;

// What the rate-us dialog calls of the customer-support kit and the platform's review flow until the service kits
// exist: a support kit that starts only when told to (tests) and records what it was asked.
namespace Services;

public static class GuidePageServices
{
    private static readonly List<Action> InitListeners = new();
    private static bool _starting, _inited;

    /// <summary>The support entrances opened, oldest first.</summary>
    internal static readonly List<string> OpenedEntrances = new();

    /// <summary>How often the in-app review was asked for.</summary>
    internal static int ReviewRequests;

    /// <summary>How many init-complete listeners are registered.</summary>
    internal static int InitListenerCount => InitListeners.Count;

    internal static bool IsStarting => _starting;

    /// <summary>Finishes the kit's start-up: it counts as started and every listener hears it once.</summary>
    internal static void CompleteInit()
    {
        _starting = false;
        _inited = true;
        foreach (var listener in InitListeners.ToArray()) listener();
    }

    internal static void Reset()
    {
        InitListeners.Clear();
        OpenedEntrances.Clear();
        ReviewRequests = 0;
        _starting = _inited = false;
    }

    extension(AIHelpManager support)
    {
        public bool IsInited() => _inited;

        /// <summary>Starts the kit unless it is starting or started; the stand-in never finishes by itself.</summary>
        public void InitSDK()
        {
            if (_starting || _inited) return;
            _starting = true;
        }

        public void AddEvent(Action action)
        {
            if (!InitListeners.Contains(action)) InitListeners.Add(action);
        }

        public void RemoveEvent(Action action) => InitListeners.Remove(action);

        public void OpenFeedBack(string entranceId)
        {
            if (!_inited) return;
            if (OpenedEntrances.Count >= 64) OpenedEntrances.RemoveAt(0);
            OpenedEntrances.Add(entranceId);
            Debug.Log($"[AIHelp] open support at {entranceId}");
        }
    }
}

public static class NativeUtils
{
    /// <summary>Asks the platform for its in-app review flow; there is none yet, so <paramref name="onComplete"/> runs at once.</summary>
    public static void ReviewInApp(Action? onComplete)
    {
        GuidePageServices.ReviewRequests++;
        onComplete?.Invoke();
    }
}
