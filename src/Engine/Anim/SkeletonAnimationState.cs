namespace Engine;

public delegate void TrackEntryDelegate(TrackEntry trackEntry);

/// <summary>One animation playing (or queued) on a track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal bool completedOnce;
    internal bool ended;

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

    /// <summary>Accepted for compatibility; animations switch at once here.</summary>
    public float MixDuration;

    /// <summary>The entry queued after this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;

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
/// lower ones, on top of the setup pose. Events: start (an entry becomes current), complete (a non-looping entry
/// reached its end, or a loop finished), end (an entry is replaced or cleared). Start and end raised by
/// <see cref="SetAnimation(int, string, bool)"/> fire inside the call; the others during <see cref="Update"/>.
/// </summary>
public sealed class SkeletonAnimationState
{
    private static SkeletonClip? _emptyClip;
    private readonly List<TrackEntry?> _tracks = new(2);
    private readonly SkeletonData _data;

    public float TimeScale = 1f;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;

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
        EndTrack(trackIndex);
        SetCurrent(trackIndex, entry);
        return entry;
    }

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
        if (last == null)
        {
            entry.Delay = delay > 0f ? delay : 0f;
            SetCurrent(trackIndex, entry);
            return entry;
        }
        while (last.Next != null) last = last.Next;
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

    /// <summary>Returns the track to the setup pose (an empty animation).</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        var e = SetAnimation(trackIndex, EmptyClip, false);
        e.MixDuration = mixDuration;
        return e;
    }

    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        var e = AddAnimation(trackIndex, EmptyClip, false, delay);
        e.MixDuration = mixDuration;
        return e;
    }

    /// <summary>Ends every track (the pose stays until the next apply shows the setup pose).</summary>
    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Count) return;
        EndTrack(trackIndex);
        _tracks[trackIndex] = null;
    }

    /// <summary>Advances every track by delta seconds (times the state's rate), raising complete and start/end events.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null) continue;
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
            CheckComplete(entry, before);
            if (_tracks[track] != entry) return; // replaced from a callback
            var next = entry.Next;
            if (next == null || entry.TrackTime < next.Delay) return;
            float overflow = entry.TrackTime - next.Delay;
            entry.Next = null;
            next.Delay = 0f;
            EndEntry(entry);
            if (_tracks[track] != entry) return;
            SetCurrent(track, next);
            if (_tracks[track] != next) return;
            entry = next;
            d = overflow;
        }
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

    /// <summary>Poses the skeleton: setup pose, then every track in order.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null || entry.Animation == EmptyClip) continue;
            entry.Animation.Apply(skeleton, entry.AnimationTime);
        }
    }

    private SkeletonClip Find(string animationName)
    {
        var clip = _data.FindAnimation(animationName);
        if (clip != null) return clip;
        Debug.LogError($"Skeleton {_data.name}: no animation named \"{animationName}\"");
        return EmptyClip;
    }

    private static TrackEntry NewEntry(int track, SkeletonClip animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return new TrackEntry { Animation = animation, TrackIndex = track, Loop = loop };
    }

    private void SetCurrent(int track, TrackEntry entry)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        _tracks[track] = entry;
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
