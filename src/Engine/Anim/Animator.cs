namespace Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>A parameter of a controller with its default value (bools and triggers: 0 or 1).</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultValue;
    public int nameHash => Animator.StringToHash(name);
}

/// <summary>A test on a parameter that a transition needs.</summary>
public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;

    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        this.mode = mode; this.parameter = parameter; this.threshold = threshold;
    }
}

/// <summary>A move to another state when all conditions hold (and, with an exit time, once that share of the clip has played).</summary>
public sealed class AnimatorTransition
{
    public string destination = "";
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Share of the source state's clip (1 = its end).</summary>
    public float exitTime = 1f;
}

/// <summary>A state of a controller: a clip, its rate and its ways out.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;
    public readonly List<AnimatorTransition> transitions = new();
    public int nameHash => Animator.StringToHash(name);
}

/// <summary>
/// The states, parameters and transitions of an <see cref="Animator"/>: data shared by every animator that uses it.
/// The first state added is the default one unless <see cref="defaultState"/> is set.
/// </summary>
public sealed class RuntimeAnimatorController
{
    public string name = "";
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorControllerParameter> parameters = new();
    /// <summary>Transitions that may leave any state.</summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    public string? defaultState;

    /// <summary>The distinct clips of every state.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in states) if (s.motion != null && !list.Contains(s.motion)) list.Add(s.motion);
            return list.ToArray();
        }
    }

    public AnimatorState AddState(string stateName, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState { name = stateName, motion = clip, speed = speed };
        states.Add(s);
        return s;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        var p = new AnimatorControllerParameter { name = parameterName, type = type, defaultValue = defaultValue };
        parameters.Add(p);
        return p;
    }

    /// <summary>A transition from one state (null: from any state) to another, taken when every condition holds.</summary>
    public AnimatorTransition AddTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { destination = to };
        t.conditions.AddRange(conditions);
        if (from == null) anyStateTransitions.Add(t);
        else (FindState(from) ?? throw new ArgumentException($"No state \"{from}\" in {name}")).transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    internal AnimatorState? FindState(int hash)
    {
        foreach (var s in states) if (s.nameHash == hash) return s;
        return null;
    }

    internal AnimatorState? Default => defaultState != null ? FindState(defaultState) : states.Count > 0 ? states[0] : null;
}

/// <summary>What an animator plays now.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    /// <summary>Played share of the clip; above 1 after the end (loops count whole).</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly bool loop;
    private readonly string _name;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        _name = name; shortNameHash = Animator.StringToHash(name); this.normalizedTime = normalizedTime; this.length = length; this.loop = loop;
    }

    public bool IsName(string name) => name == _name;
}

/// <summary>
/// Clip player driven by a state machine: it plays its controller's current state, takes the first transition whose
/// conditions hold (triggers are used up by the transition that reads them) and advances by scaled time times
/// <see cref="speed"/> in its <c>Update</c>. One layer; states switch at once.
/// </summary>
public class Animator : MonoBehaviour
{
    public RuntimeAnimatorController? runtimeAnimatorController;
    public float speed = 1f;

    [NonSerialized] private Dictionary<int, float>? _values;
    [NonSerialized] private AnimatorState? _current;
    [NonSerialized] private float _time;
    [NonSerialized] private ClipBinder? _binder;

    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 code units: stable across runs and processes.
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    protected override void Awake() => Rebind();

    /// <summary>Parameters back to their defaults and the default state from its start.</summary>
    public void Rebind()
    {
        _values ??= new Dictionary<int, float>();
        _values.Clear();
        _current = null;
        _time = 0f;
        var c = runtimeAnimatorController;
        if (c == null) return;
        foreach (var p in c.parameters) _values[p.nameHash] = p.defaultValue;
        Enter(c.Default, 0f);
    }

    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int id) => Get(id) != 0f;
    public void SetFloat(string name, float value) => Set(StringToHash(name), value);
    public void SetFloat(int id, float value) => Set(id, value);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int id) => Get(id);
    public void SetInteger(string name, int value) => Set(StringToHash(name), value);
    public void SetInteger(int id, int value) => Set(id, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id);
    public void SetTrigger(string name) => Set(StringToHash(name), 1f);
    public void SetTrigger(int id) => Set(id, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0f);
    public void ResetTrigger(int id) => Set(id, 0f);

    /// <summary>Plays the named state from normalizedTime (a share of its clip). Layer is accepted; there is one.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        var state = runtimeAnimatorController?.FindState(stateNameHash);
        if (state == null)
        {
            Debug.LogWarning($"Animator on {gameObject.name}: no such state");
            return;
        }
        Enter(state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_current == null) return default;
        float len = _current.motion?.length ?? 0f;
        bool loop = _current.motion?.wrapMode is WrapMode.Loop or WrapMode.PingPong;
        return new AnimatorStateInfo(_current.name, len > 0f ? _time / len : 1f, len, loop);
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>Takes a transition that holds, advances the current state by deltaTime and applies its clip.</summary>
    internal void Step(float deltaTime)
    {
        if (_current == null) EnsureStarted();
        if (_current == null) return;
        TakeTransition();
        if (_current == null) return;
        _time += deltaTime * speed * _current.speed;
        Sample();
    }

    /// <summary>A controller given after creation starts in its default state, keeping parameters already set.</summary>
    private void EnsureStarted()
    {
        var c = runtimeAnimatorController;
        if (c == null) return;
        if (_values == null) { Rebind(); return; }
        foreach (var p in c.parameters) _values.TryAdd(p.nameHash, p.defaultValue);
        Enter(c.Default, 0f);
    }

    private void TakeTransition()
    {
        var c = runtimeAnimatorController!;
        var t = FirstHolding(c.anyStateTransitions, true) ?? FirstHolding(_current!.transitions, false);
        if (t == null) return;
        foreach (var cond in t.conditions)
        {
            int id = StringToHash(cond.parameter);
            if (IsTrigger(id)) _values![id] = 0f;
        }
        Enter(c.FindState(t.destination), 0f);
    }

    private AnimatorTransition? FirstHolding(List<AnimatorTransition> list, bool fromAny)
    {
        foreach (var t in list)
        {
            if (fromAny && _current != null && _current.name == t.destination) continue;
            if (t.hasExitTime)
            {
                float len = _current!.motion?.length ?? 0f;
                if ((len > 0f ? _time / len : 1f) < t.exitTime) continue;
            }
            if (t.conditions.Count == 0 && !t.hasExitTime) continue;
            bool ok = true;
            foreach (var cond in t.conditions)
            {
                float v = Get(StringToHash(cond.parameter));
                ok = cond.mode switch
                {
                    AnimatorConditionMode.If => v != 0f,
                    AnimatorConditionMode.IfNot => v == 0f,
                    AnimatorConditionMode.Greater => v > cond.threshold,
                    AnimatorConditionMode.Less => v < cond.threshold,
                    AnimatorConditionMode.Equals => v == cond.threshold,
                    AnimatorConditionMode.NotEqual => v != cond.threshold,
                    _ => false,
                };
                if (!ok) break;
            }
            if (ok) return t;
        }
        return null;
    }

    private void Enter(AnimatorState? state, float normalizedTime)
    {
        _current = state;
        _binder = null;
        float len = state?.motion?.length ?? 0f;
        _time = normalizedTime * len;
        if (state != null) Sample();
    }

    private void Sample()
    {
        var clip = _current?.motion;
        if (clip == null) return;
        if (_binder == null || !_binder.Matches(clip)) _binder = new ClipBinder(clip, transform);
        var mode = clip.wrapMode == WrapMode.Default ? WrapMode.Once : clip.wrapMode;
        _binder.Sample(AnimationClip.WrapTime(_time, clip.length, mode));
    }

    private bool IsTrigger(int id)
    {
        var c = runtimeAnimatorController;
        if (c == null) return false;
        foreach (var p in c.parameters) if (p.nameHash == id) return p.type == AnimatorControllerParameterType.Trigger;
        return false;
    }

    private void Set(int id, float value)
    {
        _values ??= new Dictionary<int, float>();
        _values[id] = value;
    }

    private float Get(int id) => _values != null && _values.TryGetValue(id, out var v) ? v : 0f;
}
