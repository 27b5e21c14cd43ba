using Engine;

namespace Game.Basic.View.Anim;

/// <summary>Constants of the timed animation queue.</summary>
public static class AniDefine
{
    /// <summary>Group of the score panels' counters.</summary>
    public const int AniGroupPanel = 0;
    /// <summary>Group of everything shown on or over the board.</summary>
    public const int AniGroupBoard = 1;
    /// <summary>One frame at 30 frames per second: the unit of the feedback delays.</summary>
    public const float Frame = 0.033f;
}

/// <summary>
/// One timed job on an <see cref="AniPlayer"/>: it waits <see cref="Delay"/> seconds after queuing, then starts,
/// ticks every frame and ends once it has played <see cref="Duration"/> seconds.
/// </summary>
public abstract class AniTask
{
    public float WaitTime { get; set; }
    public float PlayTime { get; set; }
    public float Delay { get; set; }
    public int GroupId { get; set; }
    public float Duration { get; set; }
    public bool IsComplete { get; private set; }
    /// <summary>True once its delay has run out and it has started.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The time step of the tick now running (what the owner passed to <see cref="AniPlayer.Tick"/>).</summary>
    protected float DeltaTime { get; private set; }

    internal void SetStep(float time) => DeltaTime = time;

    protected AniTask(int groupId, float delay, float duration)
    {
        GroupId = groupId;
        Delay = delay;
        Duration = duration;
    }

    protected abstract void OnStart();
    /// <summary>Each frame while it plays; most tasks only start and end.</summary>
    protected virtual void OnTick() { }
    protected virtual void OnEnd() { }

    public bool TryRunStart() => TryRun(0);
    public bool TryRunTick() => TryRun(1);
    public bool TryRunEnd() => TryRun(2);

    private bool TryRun(int step)
    {
        try
        {
            switch (step)
            {
                case 0: HasStarted = true; OnStart(); break;
                case 1: OnTick(); break;
                default: OnEnd(); break;
            }
            return true;
        }
        catch (Exception e)
        {
            LogFailure(step, e);
            return false;
        }
    }

    /// <summary>A failing task never stops the queue; debug builds say what went wrong.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void LogFailure(int step, Exception e)
    {
        string name = step == 0 ? nameof(OnStart) : step == 1 ? nameof(OnTick) : nameof(OnEnd);
        Debug.LogError($"[AniPlayer] {GetType().Name}.{name} failed: {e}");
    }

    public void SetComplete() => IsComplete = true;

    public void HandlerError(Exception e)
    {
    }
}

/// <summary>
/// The timed animation queue of a game view: tasks wait out their delays in a pending list, then play until their
/// durations end. Ticked once per frame by its owner; allocates nothing per tick.
/// </summary>
public sealed class AniPlayer
{
    private readonly List<AniTask> _pendingTasks = new(16);
    private readonly List<AniTask> _playingTasks = new(16);

    internal IReadOnlyList<AniTask> Pending => _pendingTasks;
    public int PendingCount => _pendingTasks.Count;
    public bool IsPending(AniTask task) => _pendingTasks.Contains(task);
    public int PlayingCount => _playingTasks.Count;

    /// <summary>The task, waiting its own delay from now.</summary>
    public void PlayAni(AniTask? task)
    {
        if (task == null) return;
        task.WaitTime = 0;
        _pendingTasks.Add(task);
    }

    /// <summary>The task, starting once everything queued or playing now has ended.</summary>
    public void EnqueueAni(AniTask? task)
    {
        if (task == null) return;
        task.WaitTime = 0;
        task.Delay = TimeToFinish();
        _pendingTasks.Add(task);
    }

    public float TimeToFinish()
    {
        float t = 0f;
        for (int i = 0; i < _pendingTasks.Count; i++)
        {
            var task = _pendingTasks[i];
            t = MathF.Max(t, task.Delay - task.WaitTime + task.Duration);
        }
        for (int i = 0; i < _playingTasks.Count; i++)
        {
            var task = _playingTasks[i];
            t = MathF.Max(t, task.Duration - task.PlayTime);
        }
        return t;
    }

    public bool HasPlaying() => _pendingTasks.Count > 0 || _playingTasks.Count > 0;

    public void Tick(float time)
    {
        for (int i = _pendingTasks.Count - 1; i >= 0; i--)
        {
            var task = _pendingTasks[i];
            task.WaitTime += time;
            if (task.Delay > task.WaitTime) continue;
            _pendingTasks.RemoveAt(i);
            task.SetStep(time);
            if (task.TryRunStart()) _playingTasks.Add(task);
        }
        for (int i = _playingTasks.Count - 1; i >= 0; i--)
        {
            // A task that ended (or was cleared) during another's callback is gone already.
            if (i >= _playingTasks.Count) continue;
            var task = _playingTasks[i];
            bool complete = task.IsComplete;
            task.PlayTime += time;
            task.SetStep(time);
            bool ends = complete || task.PlayTime >= task.Duration || !task.TryRunTick();
            if (!ends) continue;
            // A callback may have changed the list; the task leaves wherever it is now, once.
            int at = i < _playingTasks.Count && ReferenceEquals(_playingTasks[i], task) ? i : _playingTasks.IndexOf(task);
            if (at < 0) continue;
            _playingTasks.RemoveAt(at);
            task.TryRunEnd();
        }
    }

    /// <summary>Drops the pending tasks silently and ends the playing ones.</summary>
    public void Clear()
    {
        _pendingTasks.Clear();
        // Ending a task may queue or clear again; end a snapshot, one at a time, without allocating.
        while (_playingTasks.Count > 0)
        {
            var task = _playingTasks[0];
            _playingTasks.RemoveAt(0);
            task.TryRunEnd();
        }
    }

    public void RemovePendingAnimation() => _pendingTasks.Clear();

    public bool CheckTaskValid(AniTask? task) => task != null;
}
