namespace Engine;

public delegate void TrackEntryDelegate(TrackEntry trackEntry);
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, SkeletonEvent e);

/// <summary>One animation playing (or queued) on a track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal bool completedOnce;
    internal bool ended;
    /// <summary>On its state's free list, to be handed out again by the next set or add.</summary>
    internal bool free;

    /// <summary>The frame in which this entry was set or added to an empty track (that frame's own update leaves it at its start); -1 when set between frames.</summary>
    internal int setFrame = -1;

    public SkeletonClip Animation { get; internal set; } = null!;
    public int TrackIndex { get; internal set; }
    public bool Loop;

    /// <summary>
    /// While queued: seconds after the previous entry's start at which this one takes over. While current: seconds
    /// still to wait before it starts playing.
    /// </summary>
    public float Delay;

    /// <summary>Seconds this entry has played.</summary>
    public float TrackTime;

    /// <summary>Rate of this entry (multiplies the state's and the player's rates).</summary>
    public float TimeScale = 1f;

    /// <summary>
    /// Seconds over which this entry blends in from the one it replaced, set from the skeleton data's mixes when the
    /// entry is made (0 switches at once). Setting it right after <see cref="SkeletonAnimationState.SetAnimation(int, string, bool)"/>
    /// overrides the data ("without mixing": 0); during a mix it shortens or lengthens the mix still to come.
    /// </summary>
    public float MixDuration;

    /// <summary>Seconds this entry has blended in so far.</summary>
    public float MixTime;

    /// <summary>The entry this one is blending in from while the mix lasts; null otherwise.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued after this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;

    /// <summary>Raised for each keyed event the animation passes while this entry plays (not while it is mixed out).</summary>
    public event TrackEntryEventDelegate? Event;

    /// <summary>True once a non-looping entry has reached its end, or a looping one has finished a loop.</summary>
    public bool IsComplete => completedOnce;

    /// <summary>Time inside the animation: wrapped for loops, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float dur = Animation.duration;
            if (dur <= 0f) return 0f;
            if (Loop) return TrackTime % dur;
            return TrackTime < dur ? TrackTime : dur;
        }
    }

    /// <summary>How far this entry has blended in: 0 at the start of its mix, 1 once the mix is over (or without one).</summary>
    public float MixAlpha => MixingFrom == null || MixDuration <= 0f || MixTime >= MixDuration ? 1f : MixTime / MixDuration;

    /// <summary>Makes a recycled entry as a new one.</summary>
    internal void Reset(SkeletonClip animation, int track, bool loop)
    {
        completedOnce = ended = free = false;
        setFrame = -1;
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
        Delay = TrackTime = MixDuration = MixTime = 0f;
        TimeScale = 1f;
        MixingFrom = Next = null;
        Start = End = Complete = null;
        Event = null;
    }

    internal void RaiseEvent(SkeletonEvent e)
    {
        if (Event == null) return;
        try { Event(this, e); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    internal void RaiseStart() { if (Start != null) Safe(Start); }
    internal void RaiseEnd() { if (End != null) Safe(End); }
    internal void RaiseComplete() { if (Complete != null) Safe(Complete); }

    private void Safe(TrackEntryDelegate d)
    {
        try { d(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public override string ToString() => Animation?.name ?? "<none>";
}

/// <summary>
/// Tracks of skeleton animations. Each track plays one entry and may hold a queue; higher tracks are applied over
/// lower ones, on top of the setup pose. An entry that replaces another (set, or queued and due) blends in from it
/// over its <see cref="TrackEntry.MixDuration"/>: the outgoing animation keeps running, and each property moves
/// linearly from the outgoing pose to the incoming one; what only the outgoing one keys fades back to the pose
/// below. Attachments switch to the incoming animation's at once. Callbacks: start (an entry becomes current),
/// complete (a non-looping entry reached its end, or a loop finished), end (an entry is replaced or cleared) and
/// event (a keyed event was passed; events at the same time fire in key order, before complete). Start and end raised
/// by <see cref="SetAnimation(int, string, bool)"/> fire inside the call; the others during <see cref="Update"/>.
/// An entry is the state's until it has ended and nothing plays from it any more (its mix is over, or its track was
/// cleared): then the state takes it back and hands it out again, so keep no entry past its end.
/// </summary>
public sealed class SkeletonAnimationState
{
    private static SkeletonClip? _emptyClip;
    private readonly List<TrackEntry?> _tracks = new(2);
    private readonly List<TrackEntry> _free = new(2);
    private readonly SkeletonData _data;

    public float TimeScale = 1f;

    /// <summary>Counts the changes a pose has to show: entries set, added, ended or cleared.</summary>
    internal int Version { get; private set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    public SkeletonAnimationState(SkeletonData data) { _data = data ?? throw new ArgumentNullException(nameof(data)); }

    internal static SkeletonClip EmptyClip => _emptyClip ??= new SkeletonData("empty").AddAnimation("<empty>", 0f);

    public int TrackCount => _tracks.Count;

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on the track now, ending the current one and dropping the queue.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, SkeletonClip animation, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var entry = NewEntry(trackIndex, animation, loop);
        var current = GetCurrent(trackIndex);
        // What shows now: the current entry once it has begun, else what it was itself blending in from.
        var from = current == null ? null : current.Delay > 0f ? current.MixingFrom : current;
        EndTrack(trackIndex);
        if (from != null) MixFrom(entry, from);
        if (current != null && current != from) Recycle(current); // a delayed entry that never showed
        entry.setFrame = EngineLoop.InFrame ? Time.frameCount : -1;
        SetCurrent(trackIndex, entry);
        return entry;
    }

    private void MixFrom(TrackEntry entry, TrackEntry from)
    {
        var older = from.MixingFrom;
        from.MixingFrom = null; // one level of mixing: an interrupted mix continues from the outgoing entry's own pose
        if (older != null) Recycle(older);
        from.Next = null;
        entry.MixingFrom = from;
        entry.MixTime = 0f;
        entry.MixDuration = MixOf(from.Animation, entry.Animation);
    }

    /// <summary>The data's mix between two animations; from or to the setup pose (an empty animation) the default mix.</summary>
    private float MixOf(SkeletonClip from, SkeletonClip to) =>
        from == EmptyClip && to == EmptyClip ? 0f : _data.GetMix(from, to);

    /// <summary>
    /// Queues the named animation after the track's last entry. A delay above 0 counts from the start of that entry;
    /// 0 or less means "when it ends" (for a loop, at the end of the loop then running) plus the delay.
    /// On an empty track the animation starts after delay seconds.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, SkeletonClip animation, bool loop, float delay)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var entry = NewEntry(trackIndex, animation, loop);
        var last = GetCurrent(trackIndex);
        Version++;
        if (last == null)
        {
            entry.Delay = delay > 0f ? delay : 0f;
            entry.setFrame = EngineLoop.InFrame ? Time.frameCount : -1;
            SetCurrent(trackIndex, entry);
            return entry;
        }
        while (last.Next != null) last = last.Next;
        entry.MixDuration = MixOf(last.Animation, animation);
        if (delay <= 0f)
        {
            float dur = last.Animation.duration;
            if (dur > 0f)
                delay += last.Loop ? dur * (1 + (int)(last.TrackTime / dur)) : MathF.Max(dur, last.TrackTime);
            else
                delay += last.TrackTime;
            if (delay < 0f) delay = 0f;
        }
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Returns the track to the pose below it (the setup pose on track 0) over mixDuration seconds (0: at once).</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        var e = SetAnimation(trackIndex, EmptyClip, false);
        e.MixDuration = ValidMix(mixDuration);
        return e;
    }

    /// <summary>Queues a return to the pose below, blended over mixDuration seconds once it is due.</summary>
    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        var e = AddAnimation(trackIndex, EmptyClip, false, delay);
        e.MixDuration = ValidMix(mixDuration);
        return e;
    }

    private static float ValidMix(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    /// <summary>Ends every track (the pose stays until the next apply shows the setup pose).</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Count) return;
        var current = _tracks[trackIndex];
        EndTrack(trackIndex);
        _tracks[trackIndex] = null;
        Version++;
        if (current == null) return;
        if (current.MixingFrom is { } from) Recycle(from);
        Recycle(current);
    }

    /// <summary>Advances every track by delta seconds (times the state's rate), raising complete and start/end events.</summary>
    public void Update(float delta) => Update(delta, -1);

    /// <summary>
    /// The frame's update: as <see cref="Update(float)"/>, but an entry set in frame <paramref name="frame"/> stays at
    /// its start, so the first pose drawn of an animation is its pose at time 0 whenever in the frame it was set.
    /// </summary>
    internal void Update(float delta, int frame)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            if (entry.setFrame == frame && frame >= 0) continue;
            float d = delta * entry.TimeScale;
            if (entry.Delay > 0f)
            {
                entry.Delay -= d;
                if (entry.Delay > 0f) continue;
                d = -entry.Delay;
                entry.Delay = 0f;
            }
            Advance(i, entry, d);
        }
    }

    private void Advance(int track, TrackEntry entry, float d)
    {
        for (int guard = 0; guard < 64; guard++)
        {
            float before = entry.TrackTime;
            entry.TrackTime += d;
            AdvanceMix(entry, d);
            FireEvents(entry, before);
            if (_tracks[track] != entry) return; // replaced from a callback
            CheckComplete(entry, before);
            if (_tracks[track] != entry) return;
            var next = entry.Next;
            if (next == null || entry.TrackTime < next.Delay) return;
            float overflow = entry.TrackTime - next.Delay;
            entry.Next = null;
            next.Delay = 0f;
            EndEntry(entry);
            if (_tracks[track] != entry) return;
            float mix = next.MixDuration;
            MixFrom(next, entry);
            next.MixDuration = mix; // set when it was queued (or by its caller since)
            SetCurrent(track, next);
            if (_tracks[track] != next) return;
            entry = next;
            d = overflow;
        }
    }

    /// <summary>The outgoing entry runs on while the mix lasts; once it is over the entry is let go.</summary>
    private void AdvanceMix(TrackEntry entry, float d)
    {
        var from = entry.MixingFrom;
        if (from == null) return;
        entry.MixTime += d;
        if (entry.MixTime >= entry.MixDuration)
        {
            entry.MixingFrom = null;
            Recycle(from);
        }
        else from.TrackTime += d;
    }

    /// <summary>Raises the events keyed between the entry's previous track time and its current one.</summary>
    private void FireEvents(TrackEntry entry, float before)
    {
        var events = entry.Animation.events;
        if (events.Count == 0) return;
        float after = entry.TrackTime, dur = entry.Animation.duration;
        if (!entry.Loop || dur <= 0f)
        {
            float hi = MathF.Min(after, dur);
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].time;
                if ((t >= before && t < hi) || (t == dur && before < dur && after >= dur)) Raise(entry, events[i]);
            }
            return;
        }
        int first = (int)(before / dur), last = Math.Min((int)(after / dur), first + 100);
        for (int loop = first; loop <= last; loop++)
        {
            float lo = loop == first ? before - loop * dur : 0f;
            float hi = loop == (int)(after / dur) ? after - loop * dur : dur;
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].time;
                if (t >= lo && (t < hi || (hi >= dur && t == dur && lo < dur))) Raise(entry, events[i]);
            }
        }
    }

    private void Raise(TrackEntry entry, SkeletonEvent e)
    {
        entry.RaiseEvent(e);
        if (Event == null) return;
        try { Event(entry, e); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private void CheckComplete(TrackEntry entry, float before)
    {
        float dur = entry.Animation.duration;
        int times;
        if (dur <= 0f) times = entry.completedOnce ? 0 : 1;
        else if (entry.Loop) times = Math.Min((int)(entry.TrackTime / dur) - (int)(before / dur), 100);
        else times = before < dur && entry.TrackTime >= dur ? 1 : 0;
        for (int k = 0; k < times; k++)
        {
            entry.completedOnce = true;
            entry.RaiseComplete();
            if (Complete != null)
            {
                try { Complete(entry); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>Poses the skeleton: setup pose, then every track in order, each blending in from what it replaced.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
            float alpha = entry.MixAlpha;
            var from = entry.MixingFrom;
            if (alpha < 1f && from != null)
            {
                if (from.Animation != EmptyClip) from.Animation.Apply(skeleton, from.AnimationTime, 1f - alpha, entry.Animation);
                if (entry.Animation != EmptyClip) entry.Animation.Apply(skeleton, entry.AnimationTime, alpha, null);
                continue;
            }
            if (entry.Animation != EmptyClip) entry.Animation.Apply(skeleton, entry.AnimationTime);
        }
    }

    private SkeletonClip Find(string animationName)
    {
        var clip = _data.FindAnimation(animationName);
        if (clip != null) return clip;
        Debug.LogError($"Skeleton {_data.name}: no animation named \"{animationName}\"");
        return EmptyClip;
    }

    private TrackEntry NewEntry(int track, SkeletonClip animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (_free.Count == 0) return new TrackEntry { Animation = animation, TrackIndex = track, Loop = loop };
        var entry = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        entry.Reset(animation, track, loop);
        return entry;
    }

    /// <summary>Takes back an entry that has ended and that nothing plays from any more.</summary>
    private void Recycle(TrackEntry entry)
    {
        if (!entry.ended || entry.free || _free.Count >= MaxFree) return;
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i] is { } t && (t == entry || t.MixingFrom == entry)) return;
        entry.free = true;
        _free.Add(entry);
    }

    /// <summary>Entries kept for reuse at most (a state plays one or two at a time on each track).</summary>
    private const int MaxFree = 8;

    private void SetCurrent(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        _tracks[track] = entry;
        Version++;
        entry.RaiseStart();
        if (Start != null)
        {
            try { Start(entry); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void EndTrack(int track)
    {
        var current = GetCurrent(track);
        if (current == null) return;
        current.Next = null;
        EndEntry(current);
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.ended) return;
        entry.ended = true;
        entry.RaiseEnd();
        if (End != null)
        {
            try { End(entry); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
