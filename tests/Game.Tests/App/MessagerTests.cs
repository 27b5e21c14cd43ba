/*
 * Fixes the rules of Messager, which keeps a list of handlers for each message id and runs them on
 * Dispatch. The handlers A and B write their letters to _log, so its content shows which ones ran
 * and in what order. The tests cover ordering, duplicates, changes made during a dispatch,
 * exceptions and handlers with a parameter.
 */
using Logic.Message;

namespace Game.Tests.App;

public class MessagerTests : IDisposable
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Messager is static while xUnit builds a new instance of this class per test, so handlers are
    /// cleared both before and after each one.
    /// </summary>
    public MessagerTests() => Messager.Clear();

    public void Dispose() => Messager.Clear();

    private void A() => _log.Add("A");
    private void B() => _log.Add("B");

    [Fact]
    public void DispatchOfAnUnknownIdDoesNothing() => Messager.Dispatch(MessageCmd.OnLoadingDisappear);

    [Fact]
    public void HandlersRunInTheOrderTheyWereAdded()
    {
        Messager.Add(MessageCmd.TimerDayChange, A);
        Messager.Add(MessageCmd.TimerDayChange, B);
        Messager.Add(MessageCmd.TimerHourChange, B);
        Messager.Dispatch(MessageCmd.TimerDayChange);
        Assert.Equal(new[] { "A", "B" }, _log);
    }

    [Fact]
    public void ADuplicateRunsTwiceAndOneRemoveTakesOneOut()
    {
        Messager.Add(MessageCmd.TimerDayChange, A);
        Messager.Add(MessageCmd.TimerDayChange, A);
        Messager.Dispatch(MessageCmd.TimerDayChange);
        Assert.Equal(2, _log.Count);
        // A new delegate of the same target and method removes it.
        Messager.Remove(MessageCmd.TimerDayChange, new Action(A));
        _log.Clear();
        Messager.Dispatch(MessageCmd.TimerDayChange);
        Assert.Equal(new[] { "A" }, _log);
    }

    [Fact]
    public void RemovingTheOnlyHandlerLeavesAnEmptyListThatCanBeFilledAgain()
    {
        Messager.Add(MessageCmd.TimerMinutesChange, A);
        Messager.Remove(MessageCmd.TimerMinutesChange, A);
        // This id has no handlers at all; removing from it must pass quietly.
        Messager.Remove(MessageCmd.SceneSceneChange, A);
        Messager.Dispatch(MessageCmd.TimerMinutesChange);
        Assert.Empty(_log);
        Messager.Add(MessageCmd.TimerMinutesChange, B);
        Messager.Dispatch(MessageCmd.TimerMinutesChange);
        Assert.Equal(new[] { "B" }, _log);
    }

    [Fact]
    public void ChangesDuringADispatchApplyFromTheNextOne()
    {
        // Changes the list while it is being dispatched. The running dispatch still reaches A,
        // which was just removed, and does not reach B, which was just added.
        void Adder()
        {
            _log.Add("adder");
            Messager.Add(MessageCmd.BrainLevelRefresh, B);
            Messager.Remove(MessageCmd.BrainLevelRefresh, A);
        }
        Messager.Add(MessageCmd.BrainLevelRefresh, Adder);
        Messager.Add(MessageCmd.BrainLevelRefresh, A);
        Messager.Dispatch(MessageCmd.BrainLevelRefresh);
        Assert.Equal(new[] { "adder", "A" }, _log);
        _log.Clear();
        Messager.Dispatch(MessageCmd.BrainLevelRefresh);
        // Adder ran again here and added a second B, but that one would only run in a third
        // dispatch, so B shows up once.
        Assert.Equal(new[] { "adder", "B" }, _log);
    }

    [Fact]
    public void AThrowingHandlerStopsTheRestAndReachesTheSender()
    {
        // The exception must reach the sender unwrapped, since Assert.Throws matches the exact
        // type. A sits behind the failing handler and is not run.
        Messager.Add(MessageCmd.TimerDayChange, () => throw new InvalidOperationException("boom"));
        Messager.Add(MessageCmd.TimerDayChange, A);
        Assert.Throws<InvalidOperationException>(() => Messager.Dispatch(MessageCmd.TimerDayChange));
        Assert.Empty(_log);
    }

    [Fact]
    public void TypedFormsShareTheIdButNotTheParameterList()
    {
        int got = 0;
        // The first Add settles the parameter list for this id. From then on, adding a handler
        // without parameters, or dispatching with no argument or with a string, throws.
        Messager.Add<int>(MessageCmd.OnAIHelpMsgChange, n => got = n);
        Messager.Dispatch(MessageCmd.OnAIHelpMsgChange, 4);
        Assert.Equal(4, got);
        Assert.ThrowsAny<Exception>(() => Messager.Add(MessageCmd.OnAIHelpMsgChange, A));
        Assert.ThrowsAny<Exception>(() => Messager.Dispatch(MessageCmd.OnAIHelpMsgChange));
        Assert.ThrowsAny<Exception>(() => Messager.Dispatch(MessageCmd.OnAIHelpMsgChange, "text"));
    }
}
