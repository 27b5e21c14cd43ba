namespace Engine;

/// <summary>
/// Base of every tween: a timeline of <c>duration</c> seconds per loop, run <c>loops</c> times (-1 forever) after a
/// delay, eased, with callbacks. A tween plays on its own (advanced by the frame, step 6) or as a child of a
/// <see cref="Sequence"/>, which then drives it. Tweens start playing when created and capture their start values
/// on their first step. Settings are chained through the extension methods in <see cref="TweenSettingsExtensions"/>,
/// control goes through <see cref="TweenExtensions"/> (which accept a null tween).
/// </summary>
public abstract class Tween
{
    /// <summary>What this tween animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? target;

    // Settings.
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease easeType;
    internal float easeOvershoot = EaseFunctions.DefaultOvershoot;
    internal AnimationCurve? easeCurve;
    internal bool isIndependentUpdate;
    internal bool autoKill = true;
    internal bool isRelative;
    internal bool isFrom;
    internal bool recyclable;

    // Callbacks.
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill, onPlay, onPause;

    // State.
    internal bool active;
    internal bool isPlaying;
    internal bool isComplete;
    internal bool startupDone;
    internal bool startCalled;
    internal bool everApplied;
    internal bool creationLocked;
    internal float elapsedDelay;
    internal bool delayComplete;
    internal float position;
    internal int completedLoops;
    /// <summary>Loops of an endless tween taken out of <see cref="position"/> to keep it precise.</summary>
    internal int loopOffset;

    // Ownership.
    internal bool isSequenced;
    internal Sequence? sequenceParent;
    internal bool inManagerList;

    internal abstract bool IsSequence { get; }

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Length of the tween inside a sequence: infinite loops count once there.</summary>
    internal float SequencedDuration => duration * (loops < 0 ? 1 : loops);

    /// <summary>Clears every setting and state so a pooled tween can be reused.</summary>
    internal virtual void Reset()
    {
        target = null;
        delay = 0f; duration = 0f; loops = 1; loopType = LoopType.Restart;
        easeType = Ease.Unset; easeOvershoot = EaseFunctions.DefaultOvershoot; easeCurve = null;
        isIndependentUpdate = false; autoKill = true; isRelative = false; isFrom = false; recyclable = false;
        onStart = onUpdate = onStepComplete = onComplete = onKill = onPlay = onPause = null;
        active = false; isPlaying = false; isComplete = false; startupDone = false; startCalled = false;
        everApplied = false; creationLocked = false; elapsedDelay = 0f; delayComplete = false;
        position = 0f; completedLoops = 0; loopOffset = 0;
        isSequenced = false; sequenceParent = null; inManagerList = false;
    }

    /// <summary>First step: capture start values or lay out children. False when the tween cannot run.</summary>
    internal abstract bool Startup();

    /// <summary>Applies the tween at time <paramref name="local"/> of loop <paramref name="loopIndex"/>.</summary>
    internal abstract void ApplyTime(float fromPosition, int loopIndex, float local, bool fireCallbacks);

    /// <summary>True when the animated object is gone (destroyed), so the tween must stop.</summary>
    internal virtual bool TargetDestroyed => target is Object o && o._destroyed;

    internal float EaseAt(float fraction)
    {
        if (easeType == Ease.Custom && easeCurve != null)
        {
            if (easeCurve.length == 0) return fraction;
            float t0 = easeCurve[0].time;
            float span = easeCurve.duration;
            return easeCurve.Evaluate(span > 0f ? t0 + fraction * span : fraction);
        }
        return EaseFunctions.Evaluate(easeType, fraction, easeOvershoot);
    }

    /// <summary>Advances a playing root tween by dt seconds (delay first).</summary>
    internal void Advance(float dt)
    {
        if (!delayComplete)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
            delayComplete = true;
        }
        GotoPosition(position + dt, true);
    }

    /// <summary>
    /// Moves the tween to a position along its whole timeline (all loops, no delay), applying values and firing
    /// callbacks when asked. Returns false when the tween was killed on the way.
    /// </summary>
    internal bool GotoPosition(float to, bool fireCallbacks)
    {
        if (!active) return false;
        if (!startupDone)
        {
            startupDone = true;
            creationLocked = true;
            if (!Startup())
            {
                TweenManager.KillTween(this, false);
                return false;
            }
        }
        if (!startCalled && fireCallbacks)
        {
            startCalled = true;
            Invoke(onStart);
            if (!active) return false;
            Invoke(onPlay);
            if (!active) return false;
        }

        bool finite = loops >= 0;
        float full = FullDuration;
        if (!finite && duration > 0f && to > position && position >= 4f * duration)
        {
            // An endless tween keeps its time small: whole pairs of loops leave the position (the pair keeps
            // the yoyo direction), so float precision does not wear down over a long session.
            int k = ((int)(position / duration) - 2) & ~1;
            if (k > 0)
            {
                float shift = k * duration;
                position -= shift;
                to -= shift;
                completedLoops -= k;
                loopOffset += k;
            }
        }
        if (to < 0f) to = 0f;
        if (finite && to >= full) to = full;

        float from = position;
        int fromLoops = completedLoops;
        int newLoops, loopIndex;
        float local;
        if (duration <= 0f)
        {
            // An empty timeline is complete as soon as it is reached.
            if (!finite) { loops = 1; finite = true; full = 0f; }
            to = full;
            newLoops = loops;
            loopIndex = Math.Max(loops - 1, 0);
            local = 0f;
        }
        else
        {
            float q = to / duration;
            newLoops = q >= int.MaxValue ? int.MaxValue : (int)q;
            if (finite && newLoops >= loops)
            {
                newLoops = loops;
                loopIndex = loops - 1;
                local = duration;
            }
            else
            {
                loopIndex = newLoops;
                local = to - newLoops * duration;
                if (local < 0f) local = 0f;
            }
        }

        bool completing = finite && to >= full;
        position = to;
        completedLoops = newLoops;
        if (!completing) isComplete = false;

        ApplyTime(from, loopIndex, local, fireCallbacks);
        everApplied = true;
        if (!active) return false;

        if (fireCallbacks)
        {
            if (onStepComplete != null && newLoops > fromLoops)
            {
                int crossed = Math.Min(newLoops - fromLoops, 1000);
                for (int i = 0; i < crossed && active; i++) Invoke(onStepComplete);
                if (!active) return false;
            }
            Invoke(onUpdate);
            if (!active) return false;
        }

        if (completing && !isComplete)
        {
            isComplete = true;
            if (!isSequenced) isPlaying = false;
            if (fireCallbacks) Invoke(onComplete);
            if (!active) return false;
            if (autoKill && !isSequenced) TweenManager.KillTween(this, false);
        }
        return active;
    }

    internal static void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
