/*
 * Pins down how FsmMachine switches between states, using a recording state that writes its enter,
 * leave and tick calls to a log on the shared host. There are two ways to switch: the machine's
 * own ChangeState acts at once, while a state's ChangeState only records a wish that the machine
 * carries out on its next Tick. The constructor registers A, B and C but enters none, so a test
 * starts without a current state. S.Missing is left unregistered to test an unknown target.
 */
using Util.FSM;

namespace Game.Tests.App;

public class FsmMachineTests
{
    public enum S { A, B, C, Missing }

    public sealed class Host
    {
        public readonly List<string> Log = new();
    }

    private sealed class Step : State<Host, S>
    {
        public S? WantInTick;
        /// <summary>
        /// A second request made in the same tick as WantInTick, used to show that the later one
        /// replaces the earlier.
        /// </summary>
        public S? SecondWant;

        protected override void Enter() => Host.Log.Add($"enter {Type} {EnterParam}");

        protected override void Leave() => Host.Log.Add($"leave {Type}");

        public override void Tick()
        {
            Host.Log.Add($"tick {Type}");
            if (WantInTick is { } want)
            {
                // Cleared before the request, so the state asks once and a later tick of the same
                // state would not ask again.
                WantInTick = null;
                ChangeState(want);
                if (SecondWant is { } second) ChangeState(second);
                // Logged after the request to prove that the state keeps running to the end of its
                // tick and is not left in the middle of it.
                Host.Log.Add($"after request {Type}");
            }
        }

        public void Request(S target) => ChangeState(target);
    }

    private readonly Host _host = new();
    private readonly FsmMachine<Host, S> _fsm;
    private readonly Step _a = new(), _b = new(), _c = new();

    public FsmMachineTests()
    {
        _fsm = new FsmMachine<Host, S>(_host);
        _fsm.AddState(S.A, _a);
        _fsm.AddState(S.B, _b);
        _fsm.AddState(S.C, _c);
    }

    [Fact]
    public void RegistrationInitialisesTheState()
    {
        Assert.Equal(S.B, _b.Type);
        Assert.Same(_host, _b.Host);
        Assert.Throws<ArgumentException>(() => _fsm.AddState(S.A, new Step()));
    }

    [Fact]
    public void TickWithoutAStateDoesNothing()
    {
        _fsm.Tick();
        _fsm.ChangeState(S.A, null);
        // Starting and stopping lets the second Tick cover a stopped machine, where the first
        // covered one that never started.
        _fsm.Stop();
        _host.Log.Clear();
        _fsm.Tick();
        Assert.Empty(_host.Log);
        Assert.Null(_fsm.Current);
    }

    [Fact]
    public void ImmediateChangeLeavesThenEntersWithTheParameter()
    {
        _fsm.ChangeState(S.A, 1);
        _fsm.ChangeState(S.B, "x");
        Assert.Same(_b, _fsm.Current);
        Assert.Equal(new[] { "enter A 1", "leave A", "enter B x" }, _host.Log);
        Assert.Equal(1, _a.EnterParam); // kept after leaving
    }

    /// <summary>
    /// A row holds the second request, the state expected to win and the log of three ticks: A
    /// ticks, the switch runs, the new state ticks. "enter B " ends in a space because a deferred
    /// change brings no parameter text.
    /// </summary>
    public static TheoryData<S?, S, string[]> DeferredCases => new()
    {
        // a second request before the machine ticks wins
        { null, S.B, new[] { "tick A", "after request A", "leave A", "enter B ", "tick B" } },
        { S.C, S.C, new[] { "tick A", "after request A", "leave A", "enter C ", "tick C" } },
    };

    [Theory]
    [MemberData(nameof(DeferredCases))]
    public void DeferredChangeHappensOnTheNextTickWithNoStateTicking(S? second, S expected, string[] log)
    {
        _fsm.ChangeState(S.A, null);
        _host.Log.Clear();
        _a.WantInTick = S.B;
        _a.SecondWant = second;

        _fsm.Tick(); // A ticks and records the wish
        Assert.Same(_a, _fsm.Current);
        Assert.True(_a.IsComplete);
        Assert.True(_a.HasTargetType);
        Assert.Equal(expected, _a.TargetType);

        int before = _host.Log.Count;
        _fsm.Tick(); // the switch, and no state ticks
        // Skip(before) leaves just the entries of the second Tick, so the earlier "tick A" cannot
        // upset the check.
        Assert.DoesNotContain(_host.Log.Skip(before), l => l.StartsWith("tick"));
        Assert.False(_a.IsComplete);
        Assert.False(_a.HasTargetType);

        _fsm.Tick();
        Assert.Equal(log, _host.Log);
    }

    [Fact]
    public void ImmediateChangeDropsAPendingRequest()
    {
        _fsm.ChangeState(S.A, null);
        _a.Request(S.B);
        _fsm.ChangeState(S.C, null);
        Assert.Same(_c, _fsm.Current);
        Assert.False(_a.HasTargetType);
        // If the request for B had survived the immediate change, this Tick would move the machine
        // away from C.
        _fsm.Tick();
        Assert.Same(_c, _fsm.Current);
    }

    [Fact]
    public void ChangeToTheCurrentIdReentersWithClearedFlags()
    {
        _fsm.ChangeState(S.A, 1);
        _a.Request(S.B);
        _fsm.ChangeState(S.A, 2);
        Assert.Same(_a, _fsm.Current);
        Assert.False(_a.IsComplete);
        Assert.Equal(2, _a.EnterParam);
        Assert.Equal(new[] { "enter A 1", "leave A", "enter A 2" }, _host.Log);
    }

    [Fact]
    public void UnregisteredTargetStopsQuietly()
    {
        _fsm.ChangeState(S.A, null);
        _a.Request(S.Missing);
        // A is left before the unknown target is looked at as a state to enter, so the log ends
        // with "leave A" and Current becomes null without an exception.
        _fsm.Tick();
        Assert.Null(_fsm.Current);
        _fsm.Tick();
        Assert.Equal(new[] { "enter A ", "leave A" }, _host.Log);
    }

    [Fact]
    public void ClearThenTickDoesNothingAndIdsCanBeRegisteredAgain()
    {
        _fsm.ChangeState(S.A, null);
        _fsm.Clear();
        _fsm.Tick();
        Assert.Null(_fsm.Current);
        // AddState throws on an id already in use, so this call succeeds only because Clear
        // dropped the registrations too.
        _fsm.AddState(S.A, _a);
        _fsm.ChangeState(S.A, null);
        Assert.Same(_a, _fsm.Current);
    }
}
