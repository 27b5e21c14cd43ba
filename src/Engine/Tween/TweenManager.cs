namespace Engine;

/// <summary>
/// Keeps the playing tweens and advances them once per frame (step 6 of the frame, after routines and before
/// <c>LateUpdate</c>). Tweens created during the step first move in the next frame. Killed tweens leave the list at
/// the end of the step; recyclable ones then go back to their pool.
/// </summary>
internal static class TweenManager
{
    private static readonly List<Tween> _active = new(256);
    private static readonly Stack<Tweener> _tweenerPool = new(64);
    private static readonly Stack<Sequence> _sequencePool = new(16);
    private static bool _updating;
    private static bool _needsCompact;

    /// <summary>Runs the tweens at their place in the frame.</summary>
    private sealed class FrameStep : IFrameStep
    {
        public void Run() => Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    static TweenManager()
    {
        EngineLoop.AddStep(FrameStage.Tweens, new FrameStep());
        EngineRuntime.WorldReset += DropAll;
    }

    /// <summary>Makes sure the frame runs the tweens (the static constructor registers the step).</summary>
    internal static void EnsureRegistered() { }

    internal static Ease defaultEase = Ease.OutQuad;
    internal static bool defaultRecyclable;
    internal static bool defaultAutoKill = true;

    internal static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.active && !t.isSequenced) n++;
            return n;
        }
    }

    internal static int PooledTweeners => _tweenerPool.Count;

    internal static Tweener NewTweener()
    {
        var t = _tweenerPool.Count > 0 ? _tweenerPool.Pop() : new Tweener();
        Register(t);
        t.easeType = defaultEase;
        return t;
    }

    internal static Sequence NewSequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new Sequence();
        Register(s);
        s.easeType = Ease.Linear;
        return s;
    }

    private static void Register(Tween t)
    {
        t.active = true;
        t.isPlaying = true;
        t.autoKill = defaultAutoKill;
        t.recyclable = defaultRecyclable;
        t.inManagerList = true;
        _active.Add(t);
    }

    /// <summary>Advances every playing tween: scaled ones by dt, unscaled ones by unscaledDt.</summary>
    internal static void Update(float dt, float unscaledDt)
    {
        if (_needsCompact && !_updating) Compact();
        _updating = true;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (!t.active || t.isSequenced) continue;
                try
                {
                    if (t.TargetDestroyed) { KillTween(t, false); continue; }
                    if (!t.isPlaying) continue;
                    t.Advance(t.isIndependentUpdate ? unscaledDt : dt);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    KillTween(t, false);
                }
            }
        }
        finally { _updating = false; }
        if (_needsCompact) Compact();
    }

    private static void Compact()
    {
        _needsCompact = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.active && !t.isSequenced) { _active[w++] = t; continue; }
            t.inManagerList = false;
            if (!t.active) Recycle(t);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>Marks a tween joined to a sequence so it leaves the playing list.</summary>
    internal static void MarkSequenced() => _needsCompact = true;

    internal static void KillTween(Tween t, bool complete)
    {
        if (!t.active) return;
        if (complete && !t.isComplete) CompleteTween(t);
        if (!t.active) return;
        t.active = false;
        t.isPlaying = false;
        if (t is Sequence s)
        {
            for (int i = 0; i < s.entries.Count; i++)
            {
                var child = s.entries[i].tween;
                if (child != null && child.active) KillTween(child, false);
            }
        }
        Tween.Invoke(t.onKill);
        _needsCompact = true;
        if (!t.inManagerList && !t.isSequenced) Recycle(t);
    }

    /// <summary>Jumps to the end (infinite loops end after the current loop) and fires the completion.</summary>
    internal static void CompleteTween(Tween t)
    {
        if (!t.active || t.isComplete) return;
        if (t.loops < 0) t.loops = t.completedLoops + 1;
        t.delayComplete = true;
        t.elapsedDelay = t.delay;
        t.GotoPosition(t.FullDuration, true);
    }

    private static void Recycle(Tween t)
    {
        if (!t.recyclable || t.isSequenced) return;
        RecycleTree(t);
    }

    private static void RecycleTree(Tween t)
    {
        if (t is Sequence s)
        {
            for (int i = 0; i < s.entries.Count; i++)
            {
                var child = s.entries[i].tween;
                if (child != null && child.recyclable) RecycleTree(child);
            }
            s.Reset();
            _sequencePool.Push(s);
        }
        else if (t is Tweener tw)
        {
            tw.Reset();
            _tweenerPool.Push(tw);
        }
    }

    internal static int ForTarget(object target, int action, bool complete)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.active || t.isSequenced || !ReferenceEquals(t.target, target)) continue;
            n++;
            switch (action)
            {
                case 0: KillTween(t, complete); break;
                case 1: CompleteTween(t); break;
                case 2: t.isPlaying = false; break;
                case 3: if (!t.isComplete) t.isPlaying = true; break;
            }
        }
        return n;
    }

    internal static bool AnyPlaying(object target)
    {
        foreach (var t in _active)
            if (t.active && !t.isSequenced && t.isPlaying && !t.isComplete && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    internal static void KillAll(bool complete)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.active && !t.isSequenced) KillTween(t, complete);
        }
    }

    /// <summary>Forgets every tween without callbacks (the scene they animated is gone).</summary>
    private static void DropAll()
    {
        foreach (var t in _active) { t.active = false; t.isPlaying = false; t.inManagerList = false; }
        _active.Clear();
        _needsCompact = false;
        _updating = false;
    }

    /// <summary>Drops every tween, empties the pools and restores the defaults (tests).</summary>
    internal static void ResetForTests()
    {
        DropAll();
        _tweenerPool.Clear();
        _sequencePool.Clear();
        defaultEase = Ease.OutQuad;
        defaultRecyclable = false;
        defaultAutoKill = true;
    }
}
