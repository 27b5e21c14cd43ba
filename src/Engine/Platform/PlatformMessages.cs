/*
 * Queues text messages for scene objects and later hands them, by reflection, to the behaviours on
 * the named object. Send only appends under a lock; DeliverPending swaps the two lists under that
 * lock, then walks the taken batch outside it, so receivers run without holding it. Each behaviour
 * whose type chain has a matching method is called, and lookups are cached by type and name.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages from the platform side to named scene objects (object name, method name, one text argument).
/// Thread-safe; a message is delivered on the main thread at the start of the next frame, never inside the send.
/// </summary>
public static class PlatformMessages
{
    private readonly record struct Message(string ObjectName, string MethodName, string? Text);

    private static readonly object Gate = new();
    private static List<Message> _queue = new();
    private static List<Message> _delivering = new();
    /// <summary>
    /// Guarded by locking itself, not by Gate. A null value records that the type has no such
    /// method, so failed searches aren't repeated either.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Send(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        lock (Gate) _queue.Add(new Message(objectName, methodName, text));
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int PendingCount
    {
        get { lock (Gate) return _queue.Count; }
    }

    /// <summary>Delivers the messages queued before this call; those sent while delivering wait for the next frame.</summary>
    internal static void DeliverPending()
    {
        lock (Gate)
        {
            if (_queue.Count == 0) return;
            (_queue, _delivering) = (_delivering, _queue);
        }
        try
        {
            foreach (var m in _delivering) Deliver(m);
        }
        finally
        {
            // Runs even if delivery throws, because this list becomes the queue at the next swap
            // and must be empty by then.
            _delivering.Clear();
        }
    }

    private static void Deliver(Message m)
    {
        var go = GameObject.Find(m.ObjectName);
        if (go == null)
        {
            Debug.LogWarning($"Platform message {m.MethodName} for missing object {m.ObjectName} dropped");
            return;
        }
        bool any = false;
        // Iterates over a copy, so a receiver may add or remove behaviours; one destroyed by an
        // earlier receiver is skipped below.
        foreach (var mb in go._behaviours.ToArray())
        {
            if (mb._destroyed) continue;
            var method = Find(mb.GetType(), m.MethodName);
            if (method == null) continue;
            // Set before the call, so a receiver that throws still counts as found.
            any = true;
            try
            {
                method.Invoke(mb, method.GetParameters().Length == 1 ? new object?[] { m.Text } : null);
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        if (!any) Debug.LogWarning($"Platform message {m.MethodName} has no receiver on {m.ObjectName}");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Climbs from the most derived type because reflection doesn't return a base class's
            // private methods through a derived type. The nearest level wins: a parameterless
            // method on the derived class beats a string one on its base.
            for (var t = type; t != null && found == null; t = t.BaseType)
            {
                found = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, new[] { typeof(string) }, null)
                        ?? t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            }
            Methods[(type, name)] = found;
            return found;
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _queue.Clear();
            _delivering.Clear();
        }
    }
}
