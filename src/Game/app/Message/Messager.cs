namespace Logic.Message;

/// <summary>Ids of the app-level messages announced on the <see cref="Messager"/> bus.</summary>
public enum MessageCmd
{
    OnAIHelpMsgChange = 0,
    OnAIHelpSessionOpen = 1,
    OnLoadingDisappear = 2,
    TimerDayChange = 3,
    TimerHourChange = 4,
    TimerMinutesChange = 5,
    SceneSceneChange = 6,
    BrainLevelRefresh = 7,
}

/// <summary>Equality of message ids by value; the hash is the integer value.</summary>
public sealed class MessageCmdComparer : IEqualityComparer<MessageCmd>
{
    public static readonly MessageCmdComparer Instance = new();

    public bool Equals(MessageCmd x, MessageCmd y) => x == y;

    public int GetHashCode(MessageCmd obj) => (int)obj;
}

/// <summary>
/// Process-wide message bus: handlers per <see cref="MessageCmd"/>, run in the order they were added. A dispatch
/// runs the handler list it started with; additions and removals made meanwhile apply from the next dispatch.
/// All handlers of one id share one parameter list. Main thread only.
/// </summary>
public static class Messager
{
    public static readonly Dictionary<MessageCmd, Delegate?> MessageDict = new(MessageCmdComparer.Instance);

    public static void Add(MessageCmd cmd, Action action) => AddHandler(cmd, action);
    public static void Add<T>(MessageCmd cmd, Action<T> action) => AddHandler(cmd, action);
    public static void Add<T, U>(MessageCmd cmd, Action<T, U> action) => AddHandler(cmd, action);
    public static void Add<T, U, V>(MessageCmd cmd, Action<T, U, V> action) => AddHandler(cmd, action);
    public static void Add<T, U, V, W>(MessageCmd cmd, Action<T, U, V, W> action) => AddHandler(cmd, action);

    public static void Remove(MessageCmd cmd, Action action) => RemoveHandler(cmd, action);
    public static void Remove<T>(MessageCmd cmd, Action<T> action) => RemoveHandler(cmd, action);
    public static void Remove<T, U>(MessageCmd cmd, Action<T, U> action) => RemoveHandler(cmd, action);
    public static void Remove<T, U, V>(MessageCmd cmd, Action<T, U, V> action) => RemoveHandler(cmd, action);
    public static void Remove<T, U, V, W>(MessageCmd cmd, Action<T, U, V, W> action) => RemoveHandler(cmd, action);

    public static void Dispatch(MessageCmd cmd)
    {
        if (Handlers(cmd) is { } d) As<Action>(cmd, d)();
    }

    public static void Dispatch<T>(MessageCmd cmd, T t)
    {
        if (Handlers(cmd) is { } d) As<Action<T>>(cmd, d)(t);
    }

    public static void Dispatch<T, U>(MessageCmd cmd, T t, U u)
    {
        if (Handlers(cmd) is { } d) As<Action<T, U>>(cmd, d)(t, u);
    }

    public static void Dispatch<T, U, V>(MessageCmd cmd, T t, U u, V v)
    {
        if (Handlers(cmd) is { } d) As<Action<T, U, V>>(cmd, d)(t, u, v);
    }

    public static void Dispatch<T, U, V, W>(MessageCmd cmd, T t, U u, V v, W p)
    {
        if (Handlers(cmd) is { } d) As<Action<T, U, V, W>>(cmd, d)(t, u, v, p);
    }

    public static void Clear() => MessageDict.Clear();

    private static void AddHandler(MessageCmd cmd, Delegate action)
    {
        if (MessageDict.TryGetValue(cmd, out var existing) && existing != null)
        {
            if (existing.GetType() != action.GetType())
                throw new InvalidOperationException(
                    $"[Messager] {cmd} has handlers of type {existing.GetType().Name}; cannot add {action.GetType().Name}");
            MessageDict[cmd] = Delegate.Combine(existing, action);
        }
        else
        {
            MessageDict[cmd] = action;
        }
    }

    private static void RemoveHandler(MessageCmd cmd, Delegate action)
    {
        // A handler of another parameter list cannot be in the list, so it leaves the list unchanged.
        if (!MessageDict.TryGetValue(cmd, out var existing) || existing == null || existing.GetType() != action.GetType()) return;
        MessageDict[cmd] = Delegate.Remove(existing, action);
    }

    private static Delegate? Handlers(MessageCmd cmd) => MessageDict.TryGetValue(cmd, out var d) ? d : null;

    private static TAction As<TAction>(MessageCmd cmd, Delegate d) where TAction : Delegate =>
        d as TAction ?? throw new InvalidOperationException(
            $"[Messager] {cmd} has handlers of type {d.GetType().Name}; dispatched as {typeof(TAction).Name}");
}
