namespace Engine;

/// <summary>Chained settings of a tween. Settings that shape the timeline only take effect before its first step.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Seconds to wait before the tween starts (inside a sequence: shifts the tween's start).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (CanSet(t)) t.delay = delay > 0f ? delay : 0f;
        return t;
    }

    /// <summary>Number of loops (-1 forever) and how each next loop runs.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!CanSet(t)) return t;
        t.loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t.loopType = loopType;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (t == null) return t!;
        t.easeType = ease == Ease.Unset ? (t.IsSequence ? Ease.Linear : TweenManager.defaultEase) : ease;
        if (ease != Ease.Custom) t.easeCurve = null;
        return t;
    }

    /// <summary>A back ease with its own overshoot (the default is about 1.7).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (t == null) return t!;
        t.SetEase(ease);
        t.easeOvershoot = overshoot;
        return t;
    }

    /// <summary>Eases by a curve evaluated over its own time span (its first to its last key).</summary>
    public static T SetEase<T>(this T t, AnimationCurve? curve) where T : Tween
    {
        if (t == null) return t!;
        if (curve == null) return t.SetEase(Ease.Unset);
        t.easeType = Ease.Custom;
        t.easeCurve = curve;
        return t;
    }

    /// <summary>True: advanced by unscaled time, so it keeps running while <c>Time.timeScale</c> is 0.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        if (t != null) t.isIndependentUpdate = isIndependentUpdate;
        return t!;
    }

    /// <summary>False keeps the tween alive when it completes, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        if (t != null) t.autoKill = autoKillOnCompletion;
        return t!;
    }

    /// <summary>The object by which the tween can be found, completed and killed.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        if (t != null) t.target = target;
        return t!;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (CanSet(t)) t.isRelative = isRelative;
        return t!;
    }

    /// <summary>Runs from the given end value to the current value instead.</summary>
    public static T From<T>(this T t) where T : Tween
    {
        if (CanSet(t)) t.isFrom = true;
        return t!;
    }

    /// <summary>
    /// True lets the tween object be reused by a later tween once it is killed. Only for tweens that nothing keeps a
    /// reference to after they end: a kept reference would then control the later tween.
    /// </summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        if (t != null) t.recyclable = recyclable;
        return t!;
    }

    /// <summary>Rounds the tweened values to whole units.</summary>
    public static Tweener SetSnapping(this Tweener t, bool snapping = true)
    {
        if (t != null) t.snapping = snapping;
        return t!;
    }

    public static T OnStart<T>(this T t, Action? action) where T : Tween { if (t != null) t.onStart = action; return t!; }
    public static T OnPlay<T>(this T t, Action? action) where T : Tween { if (t != null) t.onPlay = action; return t!; }
    public static T OnPause<T>(this T t, Action? action) where T : Tween { if (t != null) t.onPause = action; return t!; }
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { if (t != null) t.onUpdate = action; return t!; }
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { if (t != null) t.onStepComplete = action; return t!; }
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { if (t != null) t.onComplete = action; return t!; }
    public static T OnKill<T>(this T t, Action? action) where T : Tween { if (t != null) t.onKill = action; return t!; }

    private static bool CanSet(Tween? t)
    {
        if (t == null) return false;
        if (t.isSequenced)
        {
            Debug.LogWarning("Tween: the tween belongs to a sequence; its timeline settings no longer change");
            return false;
        }
        if (t.startupDone)
        {
            Debug.LogWarning("Tween: the tween has started; its timeline settings no longer change");
            return false;
        }
        return true;
    }
}

/// <summary>Control and state queries of a tween; every one accepts a null or killed tween.</summary>
public static class TweenExtensions
{
    /// <summary>Stops the tween for good; with complete, jumps to its end first (firing its completion).</summary>
    public static void Kill(this Tween? t, bool complete = false)
    {
        if (t == null || !t.active) return;
        if (t.isSequenced) { Debug.LogWarning("Tween: a tween inside a sequence is killed with its sequence"); return; }
        TweenManager.KillTween(t, complete);
    }

    /// <summary>Jumps to the end and fires the completion (an infinite loop ends after its current loop).</summary>
    public static void Complete(this Tween? t)
    {
        if (t == null || !t.active) return;
        if (t.isSequenced) { Debug.LogWarning("Tween: a tween inside a sequence completes with its sequence"); return; }
        TweenManager.CompleteTween(t);
    }

    public static void Pause(this Tween? t)
    {
        if (t == null || !t.active || t.isSequenced || !t.isPlaying) return;
        t.isPlaying = false;
        Tween.Invoke(t.onPause);
    }

    public static void Play(this Tween? t)
    {
        if (t == null || !t.active || t.isSequenced || t.isPlaying || t.isComplete) return;
        t.isPlaying = true;
        Tween.Invoke(t.onPlay);
    }

    public static void TogglePause(this Tween? t)
    {
        if (t == null) return;
        if (t.isPlaying) t.Pause(); else t.Play();
    }

    /// <summary>Back to the start (values included), with its delay again, and playing.</summary>
    public static void Restart(this Tween? t, bool includeDelay = true)
    {
        if (t == null || !t.active || t.isSequenced) return;
        t.Rewind(includeDelay);
        t.isPlaying = true;
        Tween.Invoke(t.onPlay);
    }

    /// <summary>Back to the start (values included) and paused.</summary>
    public static void Rewind(this Tween? t, bool includeDelay = true)
    {
        if (t == null || !t.active || t.isSequenced) return;
        if (t.startupDone && t.everApplied)
        {
            if (t is Sequence s) s.RewindChildren();
            t.GotoPosition(0f, false);
            t.everApplied = false; // callbacks at time 0 fire again on the next play
        }
        t.completedLoops = 0;
        t.loopOffset = 0;
        t.position = 0f;
        t.isComplete = false;
        t.isPlaying = false;
        if (includeDelay) { t.elapsedDelay = 0f; t.delayComplete = t.delay <= 0f; }
    }

    /// <summary>Jumps to a time (seconds along all loops, delay excluded), then plays or pauses.</summary>
    public static void Goto(this Tween? t, float to, bool andPlay = false)
    {
        if (t == null || !t.active || t.isSequenced) return;
        t.delayComplete = true;
        t.elapsedDelay = t.delay;
        t.isPlaying = andPlay;
        t.GotoPosition(to, true);
        if (t.active && andPlay && !t.isComplete) t.isPlaying = true;
    }

    /// <summary>True while the tween exists (not killed).</summary>
    public static bool IsActive(this Tween? t) => t != null && t.active;

    /// <summary>True while the tween is active, not paused and not complete.</summary>
    public static bool IsPlaying(this Tween? t) => t != null && t.active && t.isPlaying && !t.isComplete;

    public static bool IsComplete(this Tween? t) => t != null && t.active && t.isComplete;

    public static float Duration(this Tween? t, bool includeLoops = true) =>
        t == null ? 0f : includeLoops ? t.FullDuration : t.duration;

    public static float Delay(this Tween? t) => t?.delay ?? 0f;

    /// <summary>Seconds played (delay excluded); without loops, within the current loop.</summary>
    public static float Elapsed(this Tween? t, bool includeLoops = true)
    {
        if (t == null) return 0f;
        if (includeLoops || t.duration <= 0f) return t.position + t.loopOffset * t.duration;
        return t.isComplete ? t.duration : t.position - t.completedLoops * t.duration;
    }

    /// <summary>Share played, 0..1: of all loops, or of the current loop.</summary>
    public static float ElapsedPercentage(this Tween? t, bool includeLoops = true)
    {
        if (t == null) return 0f;
        if (includeLoops)
        {
            float full = t.FullDuration;
            if (float.IsInfinity(full)) return t.ElapsedPercentage(false);
            return full > 0f ? t.position / full : t.isComplete ? 1f : 0f;
        }
        return t.duration > 0f ? t.Elapsed(false) / t.duration : t.isComplete ? 1f : 0f;
    }

    /// <summary>Share of the current loop in its running direction: a yoyo loop going back counts down.</summary>
    public static float ElapsedDirectionalPercentage(this Tween? t)
    {
        if (t == null) return 0f;
        float p = t.ElapsedPercentage(false);
        int loopIndex = t.isComplete ? Math.Max(t.completedLoops - 1, 0) : t.completedLoops;
        return t.loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? 1f - p : p;
    }

    public static int CompletedLoops(this Tween? t) => t == null ? 0 : t.completedLoops + t.loopOffset;

    public static int Loops(this Tween? t) => t?.loops ?? 0;
}
