/*
 * Drives an iterator one yield at a time and keeps what it is waiting for. Step advances the
 * iterator and turns the yielded object into a wait kind with its data, Ready tests that wait
 * against the clock, and Finish ends the routine and may step its parent at once. RoutineScheduler
 * calls Ready before each Step it makes from its frame loop. A parent and child are linked both
 * ways: the parent holds the child as its wait object, the child holds the parent as its waiter.
 */
using System.Collections;

namespace Engine;

/// <summary>Handle of a running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait : byte { None, NextFrame, Scaled, Realtime, Until, While, Custom, Child }

    internal IEnumerator? _routine;
    internal readonly MonoBehaviour? _host;
    internal readonly RoutineScheduler? _scheduler;
    internal Wait _wait;
    /// <summary>
    /// Deadline in seconds, on the scaled or the realtime clock according to the wait kind.
    /// </summary>
    internal double _until;
    internal object? _waitObject;
    internal Coroutine? _waiter;
    /// <summary>
    /// Frame of the latest step, so that nothing resumes a routine twice in one frame; the start
    /// value stands for not stepped yet.
    /// </summary>
    internal int _lastStepFrame = int.MinValue;
    internal bool _done;

    internal Coroutine(RoutineScheduler? scheduler, MonoBehaviour? host, IEnumerator? routine)
    {
        _scheduler = scheduler;
        _host = host;
        _routine = routine;
        // A handle without an iterator is born done, so Step and Finish return before they touch
        // the scheduler, which may be null here.
        _done = routine == null;
    }

    /// <summary>True once the routine has ended, been stopped or thrown.</summary>
    public bool isDone => _done;

    internal void Stop() => Finish(disposeRoutine: true);

    /// <summary>Runs the routine up to its next yield and records what it waits for.</summary>
    internal void Step()
    {
        if (_done) return;
        var s = _scheduler!;
        _lastStepFrame = s.Frame;
        _wait = Wait.None;
        _waitObject = null;
        // Loops only when the yielded routine is already over (or is this one), so the iterator
        // goes on without losing a frame.
        while (true)
        {
            bool more;
            try
            {
                more = _routine!.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish(disposeRoutine: false);
                return;
            }
            // Finish has cleared the iterator by then, so reading its current value would fail.
            if (_done) return; // stopped from inside its own step
            if (!more)
            {
                Finish(disposeRoutine: false);
                return;
            }
            object? y = _routine.Current;
            switch (y)
            {
                case null:
                case WaitForEndOfFrame:
                    _wait = Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    // At time 10, a wait of 0.5 sets the deadline 10.5.
                    if (w.seconds <= 0f) _wait = Wait.NextFrame;
                    else { _wait = Wait.Scaled; _until = s.Time.time + w.seconds; }
                    return;
                case WaitForSecondsRealtime r:
                    if (r.waitTime <= 0f) _wait = Wait.NextFrame;
                    else { _wait = Wait.Realtime; _until = s.Time.realtime + r.waitTime; }
                    return;
                case WaitUntil u:
                    _wait = Wait.Until;
                    _waitObject = u;
                    return;
                case WaitWhile ww:
                    _wait = Wait.While;
                    _waitObject = ww;
                    return;
                // Must come before the IEnumerator case: this type is an IEnumerator too and would
                // otherwise be started as a child routine.
                case CustomYieldInstruction c:
                    _wait = Wait.Custom;
                    _waitObject = c;
                    return;
                case Coroutine child:
                    // Waiting for itself could never end, so that yield is passed over.
                    if (child._done || ReferenceEquals(child, this)) continue;
                    WaitFor(child);
                    return;
                case IEnumerator nested:
                    // The child has already run to its first yield here; if it ended there, the
                    // parent continues at once.
                    var started = s.StartChild(_host, nested);
                    if (started._done) continue;
                    WaitFor(started);
                    return;
                default:
                    _wait = Wait.NextFrame;
                    return;
            }
        }
    }

    private void WaitFor(Coroutine child)
    {
        _wait = Wait.Child;
        _waitObject = child;
        child._waiter = this;
    }

    /// <summary>Whether the wait is over in this frame.</summary>
    internal bool Ready(TimeState time)
    {
        switch (_wait)
        {
            case Wait.NextFrame: return true;
            // The small tolerance keeps rounding from costing a frame: a deadline of 10.5 is met
            // at 10.4999995.
            case Wait.Scaled: return time.time + 1e-6 >= _until;
            case Wait.Realtime: return time.realtime + 1e-6 >= _until;
            case Wait.Until: return Check(((WaitUntil)_waitObject!).predicate, true);
            case Wait.While: return Check(((WaitWhile)_waitObject!).predicate, false);
            case Wait.Custom:
                try { return !((CustomYieldInstruction)_waitObject!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e); return true; }
            case Wait.Child: return ((Coroutine)_waitObject!)._done;
            default: return true;
        }
    }

    private static bool Check(Func<bool> predicate, bool resumeWhen)
    {
        try { return predicate() == resumeWhen; }
        catch (Exception e)
        {
            Debug.LogException(e);
            // A throwing predicate ends the wait, so it is not called and logged again every
            // frame.
            return true;
        }
    }

    private void Finish(bool disposeRoutine)
    {
        if (_done) return;
        // Set before disposal, because the iterator's finally blocks may stop this routine again.
        _done = true;
        var routine = _routine;
        _routine = null;
        _waitObject = null;
        if (disposeRoutine && routine is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception e) { Debug.LogException(e); }
        }
        // The waiter is stepped only if it still waits for this routine and has not run in this
        // frame.
        var waiter = _waiter;
        _waiter = null;
        // A parent waiting on this routine resumes in the same frame while routines are being resumed;
        // otherwise it sees the end at the next routine step.
        if (waiter != null && !waiter._done && ReferenceEquals(waiter._waitObject, this) && _scheduler!.Resuming &&
            waiter._lastStepFrame != _scheduler.Frame)
            waiter.Step();
    }
}
