namespace Engine;

/// <summary>
/// A timeline of child tweens, intervals and callbacks. <see cref="Append"/> places a tween at the current end,
/// <see cref="Join"/> at the start of the element (tween, interval or callback) added last, <see cref="Insert"/> at
/// a given time. Children are driven only by their sequence (their own delay shifts their start). Elements can be
/// added until the sequence takes its first step; after that it is locked and additions are refused with a warning
/// (the offered tween then keeps playing on its own).
/// </summary>
public sealed class Sequence : Tween
{
    internal struct Entry
    {
        public Tween? tween;
        public Action? callback;
        public float start;
        public float end;
    }

    internal readonly List<Entry> entries = new(8);
    private float _lastInsertStart;

    internal override bool IsSequence => true;

    internal override void Reset()
    {
        base.Reset();
        entries.Clear();
        _lastInsertStart = 0f;
    }

    /// <summary>Places tween at the end of the sequence.</summary>
    public Sequence Append(Tween? tween) => Add(tween, duration);

    /// <summary>Places tween at the start of the element added last, so both run together.</summary>
    public Sequence Join(Tween? tween) => Add(tween, _lastInsertStart);

    /// <summary>Places tween at the given time (seconds from the start of the sequence).</summary>
    public Sequence Insert(float atPosition, Tween? tween) => Add(tween, atPosition);

    /// <summary>Places tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween? tween)
    {
        if (!CanAdd(tween)) return this;
        float len = tween!.delay + tween.SequencedDuration;
        Shift(len);
        return Add(tween, 0f);
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanChange()) return this;
        if (interval > 0f) { _lastInsertStart = duration; duration += interval; }
        return this;
    }

    /// <summary>Adds an empty stretch at the start.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanChange()) return this;
        if (interval > 0f) Shift(interval);
        return this;
    }

    /// <summary>Calls callback when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Calls callback at the start of the sequence.</summary>
    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    /// <summary>Calls callback when the sequence reaches the given time.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanChange() || callback == null) return this;
        if (atPosition < 0f) atPosition = 0f;
        AddEntry(new Entry { callback = callback, start = atPosition, end = atPosition });
        _lastInsertStart = atPosition;
        if (atPosition > duration) duration = atPosition;
        return this;
    }

    private bool CanChange()
    {
        if (!active) { Debug.LogWarning("Sequence: this sequence was killed; nothing is added"); return false; }
        if (creationLocked) { Debug.LogWarning("Sequence: this sequence has started and is locked; nothing is added"); return false; }
        return true;
    }

    private bool CanAdd(Tween? tween)
    {
        if (!CanChange()) return false;
        if (tween == null) { Debug.LogWarning("Sequence: a null tween is not added"); return false; }
        if (!tween.active) { Debug.LogWarning("Sequence: a killed tween is not added"); return false; }
        if (tween.isSequenced) { Debug.LogWarning("Sequence: the tween already belongs to a sequence"); return false; }
        if (tween == this || tween.startupDone) { Debug.LogWarning("Sequence: a tween that has started is not added"); return false; }
        for (var p = sequenceParent; p != null; p = p.sequenceParent)
            if (p == tween) { Debug.LogWarning("Sequence: a sequence cannot contain itself"); return false; }
        return true;
    }

    private Sequence Add(Tween? tween, float at)
    {
        if (!CanAdd(tween)) return this;
        var t = tween!;
        if (at < 0f) at = 0f;
        if (t.loops < 0) t.loops = 1; // an endless child would never let the sequence go on
        t.isSequenced = true;
        t.sequenceParent = this;
        TweenManager.MarkSequenced();
        t.isPlaying = true;
        float start = at + t.delay;
        t.delay = 0f;
        t.delayComplete = true;
        float end = start + t.SequencedDuration;
        AddEntry(new Entry { tween = t, start = start, end = end });
        _lastInsertStart = at;
        if (end > duration) duration = end;
        return this;
    }

    /// <summary>Keeps entries ordered by start time (stable), so time order decides who writes last.</summary>
    private void AddEntry(Entry e)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].start > e.start) i--;
        entries.Insert(i, e);
    }

    private void Shift(float by)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.start += by; e.end += by;
            entries[i] = e;
        }
        duration += by;
        _lastInsertStart = 0f;
    }

    internal override bool Startup() => true;

    internal override void ApplyTime(float fromPosition, int loopIndex, float local, bool fireCallbacks)
    {
        float dur = duration;
        int prevLoop;
        float prevLocal;
        if (!everApplied || dur <= 0f) { prevLoop = 0; prevLocal = 0f; }
        else
        {
            prevLoop = (int)(fromPosition / dur);
            prevLocal = fromPosition - prevLoop * dur;
            if (loops >= 0 && prevLoop >= loops) { prevLoop = loops - 1; prevLocal = dur; }
        }

        if (loopIndex < prevLoop || (loopIndex == prevLoop && local < prevLocal))
        {
            // Going back in time: return every child to its start, then replay silently up to the new time.
            RewindChildren();
            if (!active) return;
            MoveSegment(loopIndex, 0f, local, true, false);
            return;
        }

        for (int l = prevLoop; l <= loopIndex && active; l++)
        {
            float a = l == prevLoop ? prevLocal : 0f;
            float b = l == loopIndex ? local : dur;
            bool restart = l > prevLoop;
            if (restart && loopType != LoopType.Yoyo) RewindChildren();
            bool inclusive = (!everApplied && l == prevLoop && a == 0f) || (restart && loopType != LoopType.Yoyo);
            MoveSegment(l, a, b, inclusive, fireCallbacks);
        }
    }

    private void MoveSegment(int loop, float a, float b, bool inclusiveStart, bool fireCallbacks)
    {
        float dur = duration;
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards) { a = dur - a; b = dur - b; inclusiveStart = false; }
        MoveChildren(MapEase(a), MapEase(b), inclusiveStart, fireCallbacks);
    }

    private float MapEase(float t)
    {
        if (easeType is Ease.Linear or Ease.Unset || duration <= 0f) return t;
        float v = EaseAt(t / duration) * duration;
        return v < 0f ? 0f : v > duration ? duration : v;
    }

    private void MoveChildren(float from, float to, bool inclusiveStart, bool fireCallbacks)
    {
        if (to >= from)
        {
            for (int i = 0; i < entries.Count && active; i++)
            {
                var e = entries[i];
                if (e.start > to) break;
                if (e.tween == null)
                {
                    if (fireCallbacks && (e.start > from || (inclusiveStart && e.start == from))) Invoke(e.callback);
                    continue;
                }
                var t = e.tween;
                if (e.end < from) continue;
                float childTo = Math.Min(to - e.start, e.end - e.start);
                if (t.everApplied && t.position == childTo) continue;
                t.GotoPosition(childTo, fireCallbacks);
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0 && active; i--)
            {
                var e = entries[i];
                if (e.end < to) continue;
                if (e.start > from) continue;
                if (e.tween == null)
                {
                    if (fireCallbacks && e.start < from && e.start >= to) Invoke(e.callback);
                    continue;
                }
                var t = e.tween;
                if (!t.startupDone) continue;
                float childTo = Math.Max(to - e.start, 0f);
                if (childTo > e.end - e.start) childTo = e.end - e.start;
                if (t.everApplied && t.position == childTo) continue;
                t.GotoPosition(childTo, fireCallbacks);
            }
        }
    }

    /// <summary>Returns started children to their start values, latest first, without callbacks.</summary>
    internal void RewindChildren()
    {
        for (int i = entries.Count - 1; i >= 0 && active; i--)
        {
            var t = entries[i].tween;
            if (t == null || !t.startupDone) continue;
            if (t.everApplied && t.position == 0f) continue;
            t.GotoPosition(0f, false);
        }
    }
}
