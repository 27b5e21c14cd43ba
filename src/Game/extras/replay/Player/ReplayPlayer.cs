using System.Collections;
using System.Globalization;
using Addons.PlayerReplaySystem.Runtime.Data;
using Engine;
using Locale;
using UI;

namespace Addons.PlayerReplaySystem.Runtime.Player;

/// <summary>
/// The playback clock over a timeline: frames are taken from the front of the queue as the clock reaches them, an
/// attempt is handed to the controller and the clock waits while it plays. A think of more than ten seconds is
/// skipped (its whole seconds) with a toast.
/// </summary>
public sealed class ReplayPlayer : MonoBehaviour
{
    /// <summary>Thinks longer than this many seconds are skipped.</summary>
    public const float LongThinkSeconds = 10f;
    public const string ThinkSkipTerm = "replay_think_skip";

    public static ReplayPlayer? Instance;

    public ReplayGameController _controller = null!;
    public PlayPage _playPage = null!;
    private ReplayTimeline _timeline = new();
    private readonly Queue<ReplayTimeline.FrameInfo> _pendingFrames = new();

    public long CurrentTime;
    public bool IsPause;
    public bool IsStop;

    public long FullTime => _timeline.FullTime;
    public bool IsDataReady => _timeline.IsReady;
    public ReplayTimeline Timeline => _timeline;

    protected override void Start() => StartCoroutine(SetUp());

    private IEnumerator SetUp()
    {
        IsStop = true;
        _timeline = new ReplayTimeline();
        yield return _controller.Init(_playPage);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Load(ReplayJsonData data)
    {
        var timeline = new ReplayTimeline();
        timeline.Load(data);
        Load(timeline);
    }

    /// <summary>As <see cref="Load(ReplayJsonData)"/>, with the replay's timeline built ahead.</summary>
    internal void Load(ReplayTimeline built)
    {
        IsPause = false;
        IsStop = true;
        _timeline = built;
        _controller.NewGame();
    }

    public void Play()
    {
        if (!_timeline.IsReady) return;
        if (IsStop)
        {
            CurrentTime = 0;
            _controller.NewGame();
            Refill();
        }
        IsPause = IsStop = false;
    }

    public void SetPause(bool pause) => IsPause = pause;

    public void Stop()
    {
        IsPause = false;
        IsStop = true;
    }

    public List<ReplayTimeline.FrameInfo> AllMoveFrame() => _timeline.MoveFrames;

    /// <summary>The move frame now showing: the one before the first that has not started yet, at least 0.</summary>
    public int CurrentMoveFrameIndex()
    {
        var moves = _timeline.MoveFrames;
        if (moves.Count == 0) return 0;
        int k = moves.Count - 1;
        for (int i = 0; i < moves.Count; i++)
        {
            if (moves[i].StartTime > CurrentTime)
            {
                k = i;
                break;
            }
        }
        return Math.Max(k - 1, 0);
    }

    /// <summary>To the start of move frame <paramref name="index"/> - 1 (of the first for 0); an index outside the frames is clamped.</summary>
    public void JumpTo(int index)
    {
        var moves = _timeline.MoveFrames;
        if (moves.Count == 0) return;
        int target = Math.Clamp(index - 1, 0, moves.Count - 1);
        JumpToTime(moves[target].StartTime);
    }

    /// <summary>Paused at <paramref name="time"/>: every frame started by then is taken, and the last one's snapshot shown.</summary>
    public void JumpToTime(long time)
    {
        IsPause = true;
        IsStop = false;
        Refill();
        CurrentTime = time;
        ReplayTimeline.FrameInfo? last = null;
        while (_pendingFrames.Count > 0 && _pendingFrames.Peek().StartTime <= time) last = _pendingFrames.Dequeue();
        if (last != null) _controller.Load(last.Data);
    }

    private void Refill()
    {
        _pendingFrames.Clear();
        foreach (var frame in _timeline.Frames) _pendingFrames.Enqueue(frame);
    }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>One step of the playback clock by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (IsPause || IsStop) return;
        CurrentTime += (long)(seconds * 1000f);
        if (_controller.IsPlaying()) return;
        while (_pendingFrames.Count > 0 && _pendingFrames.Peek().StartTime <= CurrentTime)
        {
            var frame = _pendingFrames.Dequeue();
            if (frame.Instant)
            {
                if (frame.IsUpdateSlot && frame.Slot != null) _controller.UpdateSlots(frame.Slot);
                continue;
            }
            float think = frame.MoveThink;
            if (think > LongThinkSeconds)
            {
                int skipped = (int)think;
                _controller.ToastInfo(string.Format(CultureInfo.InvariantCulture, ThinkSkipText(), skipped));
                CurrentTime += skipped * 1000L;
                think = 0f;
            }
            _controller.Fill(think, frame.MoveDrag, frame.MoveIndex, frame.MovePosX, frame.MovePosY, frame.FinalBlockId, frame.MoveSuccess);
            break;
        }
        if (CurrentTime >= FullTime && _pendingFrames.Count == 0 && !_controller.IsPlaying()) Stop();
    }

    private static string ThinkSkipText() => LocaleManager.Translate(ThinkSkipTerm);
}
