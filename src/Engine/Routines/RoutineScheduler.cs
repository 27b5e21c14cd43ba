/*
 * Owns the list of running routines and resumes them frame by frame. Start checks the host and
 * hands over to StartChild, which lists the routine and runs it to its first yield. ResumeAll then
 * steps those whose wait is over and compacts the list. Stopping only marks a routine done; its
 * entry stays until that compaction, so indices hold while the loop runs.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs the routines of one world, resumed once per frame after Update, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new(64);

    public RoutineScheduler(World world) => _world = world;

    public TimeState Time => _world.Time;
    public int Frame => _world.Time.frameCount;
    /// <summary>
    /// Read when a routine finishes: only while this is true may it step its waiting parent
    /// directly.
    /// </summary>
    public bool Resuming { get; private set; }
    public int Count => _running.Count;

    public Coroutine Start(MonoBehaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (host._destroyed || !host._go.activeInHierarchy)
        {
            Debug.LogError($"Routine could not start: {host.name} is inactive or destroyed");
            // The caller gets a handle that is already done, so yielding it does not wait.
            return new Coroutine(null, host, null);
        }
        return StartChild(host, routine);
    }

    internal Coroutine StartChild(MonoBehaviour? host, IEnumerator routine)
    {
        var c = new Coroutine(this, host, routine);
        // Listed before its first step, so children it starts there come after it.
        _running.Add(c);
        c.Step();
        return c;
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this step wait for the next frame.</summary>
    public void ResumeAll()
    {
        Resuming = true;
        var list = _running;
        int frame = Frame;
        var time = Time;
        try
        {
            // Routines started during the loop are appended past this count.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                // Skips a routine started earlier in this frame, or a parent already stepped by
                // its finished child.
                if (c._done || c._lastStepFrame == frame) continue;
                if (c.Ready(time)) c.Step();
            }
        }
        finally
        {
            Resuming = false;
        }
        Compact();
    }

    private void Compact()
    {
        var list = _running;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            // Moves live routines forward in order: A, done, C becomes A, C, and the last slot is
            // cut off.
            if (!c._done) list[w++] = c;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    public void StopAll(MonoBehaviour host)
    {
        var list = _running;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._done && ReferenceEquals(c._host, host)) c.Stop();
        }
    }

    public void StopEnumerator(MonoBehaviour host, IEnumerator routine)
    {
        var list = _running;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Matches by reference; a finished routine has dropped its iterator.
            if (!c._done && ReferenceEquals(c._host, host) && ReferenceEquals(c._routine, routine)) c.Stop();
        }
    }
}
