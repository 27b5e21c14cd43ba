namespace Engine;

/// <summary>The play state of one clip in an <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    internal ClipBinder? binder;

    public string name { get; }
    public AnimationClip clip { get; }

    /// <summary>Seconds played (may pass the length for looping clips).</summary>
    public float time;

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float speed = 1f;

    /// <summary>True while this state plays.</summary>
    public bool enabled;

    public WrapMode wrapMode;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public float length => clip.length;

    public float normalizedTime
    {
        get => clip.length > 0f ? time / clip.length : 0f;
        set => time = value * clip.length;
    }
}

/// <summary>
/// Clip player for node animations: named clips, one of them the default. Playing a clip stops the others; the
/// player advances by scaled time in its <c>Update</c> and applies the clip after each step. A clip that does not
/// loop holds its end pose and stops (clamp-forever clips hold it and keep playing).
/// </summary>
public class Animation : MonoBehaviour
{
    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    /// <summary>Overrides the clips' wrap modes for states created after it is set, unless Default.</summary>
    public WrapMode wrapMode;

    /// <summary>Clips set up in the template, added under their own names at Awake.</summary>
    public List<AnimationClip> clips = new();

    [NonSerialized] private List<AnimationState>? _states;

    private List<AnimationState> States
    {
        get
        {
            if (_states != null) return _states;
            _states = new List<AnimationState>(4);
            foreach (var c in clips) if (c != null) AddClip(c, c.name);
            if (clip != null && GetState(clip.name) == null) AddClip(clip, clip.name);
            return _states;
        }
    }

    protected override void Awake() => _ = States;

    protected override void OnEnable()
    {
        if (playAutomatically && clip != null) Play();
    }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var s in States) if (s.enabled) return true;
            return false;
        }
    }

    public int GetClipCount() => States.Count;

    /// <summary>The state of the named clip, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationClip? GetClip(string name) => GetState(name)?.clip;

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var states = _states ??= new List<AnimationState>(4);
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == newName) { states.RemoveAt(i); break; }
        var state = new AnimationState(newName, clip);
        if (wrapMode != WrapMode.Default) state.wrapMode = wrapMode;
        states.Add(state);
        if (!clips.Contains(clip)) clips.Add(clip); // copies of this node get the clip too (under its own name)
    }

    public void RemoveClip(string name)
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) { states.RemoveAt(i); return; }
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Plays the named clip from its start, stopping the others. False when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null)
        {
            Debug.LogWarning($"Animation: no clip named \"{name}\" on {gameObject.name}");
            return false;
        }
        foreach (var s in States) if (s != state) s.enabled = false;
        state.time = state.speed < 0f ? state.length : 0f;
        state.enabled = true;
        SampleState(state);
        return true;
    }

    public bool IsPlaying(string name) => GetState(name)?.enabled ?? false;

    /// <summary>Stops every clip where it stands (the nodes keep their pose) and rewinds them.</summary>
    public void Stop()
    {
        foreach (var s in States) { s.enabled = false; s.time = 0f; }
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s != null) { s.enabled = false; s.time = 0f; }
    }

    /// <summary>Puts every clip back to time 0.</summary>
    public void Rewind()
    {
        foreach (var s in States) s.time = 0f;
    }

    /// <summary>Applies the playing clips at their current times now.</summary>
    public void Sample()
    {
        foreach (var s in States) if (s.enabled) SampleState(s);
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Advances the playing clips by deltaTime seconds and applies them.</summary>
    internal void Step(float deltaTime)
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            s.time += deltaTime * s.speed;
            var mode = s.wrapMode == WrapMode.Default ? WrapMode.Once : s.wrapMode;
            bool ended = mode == WrapMode.Once && (s.speed >= 0f ? s.time >= s.length : s.time <= 0f);
            SampleState(s);
            if (ended) { s.enabled = false; s.time = s.speed >= 0f ? s.length : 0f; }
        }
    }

    private void SampleState(AnimationState s)
    {
        if (s.binder == null || !s.binder.Matches(s.clip)) s.binder = new ClipBinder(s.clip, transform);
        var mode = s.wrapMode == WrapMode.Default ? WrapMode.Once : s.wrapMode;
        s.binder.Sample(AnimationClip.WrapTime(s.time, s.length, mode));
    }

    private AnimationState? GetState(string name)
    {
        var states = States;
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) return states[i];
        return null;
    }
}
