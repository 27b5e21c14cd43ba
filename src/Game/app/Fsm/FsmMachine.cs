namespace Util.FSM;

/// <summary>
/// State machine of a game controller. States never switch the machine themselves: they record a target with
/// <see cref="State{THost, TState}.ChangeState"/> and the machine performs the switch on its next <see cref="Tick"/>.
/// </summary>
public class FsmMachine<THost, TState> where TState : struct, Enum
{
    private readonly Dictionary<TState, State<THost, TState>> _states = new(8);
    private readonly THost _host;

    public FsmMachine(THost host) => _host = host;

    /// <summary>The running state, or null.</summary>
    public State<THost, TState>? Current { get; private set; }

    /// <summary>Registers a state under an id; a duplicate id is refused with an error (after the state's Init).</summary>
    public void AddState(TState stateType, State<THost, TState> state)
    {
        state.Init(stateType, _host, this);
        _states.Add(stateType, state);
    }

    /// <summary>Switches now: the current state leaves, then the target (when registered) enters with <paramref name="param"/>.</summary>
    public void ChangeState(TState stateType, object? param = null)
    {
        var current = Current;
        if (current != null)
        {
            current.DoLeave();
            Current = null;
        }
        if (_states.TryGetValue(stateType, out var next))
        {
            Current = next;
            next.DoEnter(param);
        }
    }

    /// <summary>One step: performs a pending switch, or ticks the running state.</summary>
    public void Tick()
    {
        var current = Current;
        if (current == null) return;
        if (current.IsComplete) ChangeState(current.TargetType);
        else current.Tick();
    }

    /// <summary>Leaves the current state; registrations stay.</summary>
    public void Stop()
    {
        var current = Current;
        if (current == null) return;
        current.DoLeave();
        Current = null;
    }

    /// <summary>Stops, then removes every registration.</summary>
    public void Clear()
    {
        Stop();
        _states.Clear();
    }
}

/// <summary>Base of every state of a <see cref="FsmMachine{THost, TState}"/>.</summary>
public abstract class State<THost, TState> where TState : struct, Enum
{
    private FsmMachine<THost, TState>? _machine;

    /// <summary>The owner of the machine.</summary>
    public THost Host = default!;

    /// <summary>The argument the state was last entered with (kept after leaving).</summary>
    public object? EnterParam;

    /// <summary>The id the state was registered under.</summary>
    public TState Type { get; private set; }

    /// <summary>True once the state has asked to leave; always equal to <see cref="HasTargetType"/>.</summary>
    public bool IsComplete { get; private set; }

    public bool HasTargetType { get; private set; }

    public TState TargetType { get; private set; }

    protected FsmMachine<THost, TState>? Machine => _machine;

    public virtual void Init(TState type, THost host, FsmMachine<THost, TState> machine)
    {
        Type = type;
        Host = host;
        _machine = machine;
    }

    protected virtual void Enter() { }

    protected virtual void Leave() { }

    public virtual void Tick() { }

    public void DoEnter(object? param)
    {
        IsComplete = false;
        HasTargetType = false;
        EnterParam = param;
        Enter();
    }

    public void DoLeave()
    {
        Leave();
        IsComplete = false;
        HasTargetType = false;
    }

    /// <summary>Asks the machine to switch to <paramref name="stateType"/> on its next tick; a later request wins.</summary>
    protected void ChangeState(TState stateType)
    {
        TargetType = stateType;
        IsComplete = true;
        HasTargetType = true;
    }

    public void AddToMachine(FsmMachine<THost, TState> machine) => _machine = machine;
}

/// <summary>
/// A state whose machine calls come as four hooks: set-up once when registered, then enter, leave and tick. The game
/// controllers' states derive from it; a state leaves empty the hooks it does not need.
/// </summary>
public abstract class HookedState<THost, TState> : State<THost, TState> where TState : struct, Enum
{
    public override void Init(TState type, THost host, FsmMachine<THost, TState> machine)
    {
        base.Init(type, host, machine);
        OnInit();
    }

    protected override void Enter() => OnEnter();

    protected override void Leave() => OnExit();

    public override void Tick() => OnTick();

    protected virtual void OnInit() { }
    protected virtual void OnEnter() { }
    protected virtual void OnExit() { }
    protected virtual void OnTick() { }
}
