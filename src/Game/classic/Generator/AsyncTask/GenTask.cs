using Engine;
using Game.Basic.BlockGenerator.Generators;

namespace Game.Basic.BlockGenerator.AsyncTask;

/// <summary>
/// Hands one generation result from a worker to the main thread. The result is stored before the
/// completion flag (a volatile write, release), and readers load the flag (volatile, acquire) before the
/// result, so a reader that sees <see cref="IsComplete"/> sees the whole result.
/// </summary>
public sealed class GenTask
{
    private volatile bool _isComplete;
    private GenResult? _result;
    private int _resultSet;

    public bool IsComplete => _isComplete;

    /// <summary>Stores the result, then completes the task. A task is completed exactly once.</summary>
    public void SetResult(GenResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (Interlocked.Exchange(ref _resultSet, 1) != 0)
            throw new InvalidOperationException("a generation task is completed only once");
        _result = result;
        _isComplete = true;
    }

    /// <summary>The result once complete, else null.</summary>
    public GenResult? GetResult() => _isComplete ? _result : null;
}

/// <summary>Where generation workers run.</summary>
public interface IGenScheduler
{
    void Schedule(Action work);
}

/// <summary>Runs each worker on the platform's thread pool (the game).</summary>
public sealed class ThreadPoolGenScheduler : IGenScheduler
{
    public static readonly ThreadPoolGenScheduler Instance = new();

    public void Schedule(Action work) => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);
}

/// <summary>Runs each worker at once on the calling thread (deterministic tests, tools).</summary>
public sealed class InlineGenScheduler : IGenScheduler
{
    public static readonly InlineGenScheduler Instance = new();

    public void Schedule(Action work) => work();
}

/// <summary>
/// The one gate over the generator's exclusive state: the game's random source during a generation, the
/// generator cache and the cached generators' working fields. A generation holds it from start to end; the
/// main-thread fallback deal and <c>GeneratorFactory.ResetCache</c> take it too, so they wait for a running
/// generation instead of sharing its state.
/// </summary>
public static class GenerationGate
{
    private static readonly Lock _lock = new();

    /// <summary>Enters the gate; dispose the scope to leave it. Re-entrant on one thread.</summary>
    public static Lock.Scope Enter() => _lock.EnterScope();

    public static bool IsHeldByCurrentThread => _lock.IsHeldByCurrentThread;
}

/// <summary>
/// Whether one game's generation worker is queued or running. It is set when the worker is scheduled, not when
/// it starts, so two requests in quick succession never queue two workers; it is cleared once the worker has
/// completed its task. Reads and writes are full barriers.
/// </summary>
public sealed class GenBusyFlag
{
    private int _busy;

    public bool IsSet => Volatile.Read(ref _busy) != 0;

    /// <summary>Sets the flag; false when it was already set.</summary>
    internal bool TrySet() => Interlocked.CompareExchange(ref _busy, 1, 0) == 0;

    internal void Clear() => Interlocked.Exchange(ref _busy, 0);
}

/// <summary>
/// The one door through which a game starts a generation (<see cref="Start"/>), and the worker body behind it,
/// with a fallback deal when a generator throws.
/// </summary>
public static class GenWorker
{
    /// <summary>The shape id of the fallback deal.</summary>
    public const int FallbackBlockId = 101;

    private static readonly HashSet<string> _loggedCauses = new(StringComparer.Ordinal);

    /// <summary>The scheduler used when none is given: the thread pool in the game, inline in headless tests.</summary>
    public static IGenScheduler Scheduler { get; set; } = ThreadPoolGenScheduler.Instance;

    /// <summary>
    /// Starts a generation on a worker with its own copy of <paramref name="input"/>'s board and returns its task
    /// at once; the worker completes the task (always, exactly once) and then clears <paramref name="busy"/>.
    /// While the owner's earlier worker is still queued or running, the plain random deal is made on the calling
    /// thread instead (it waits for the running generation's hold on the shared random source) and the task
    /// comes back complete, with the input's puzzle score and every other field 0.
    /// </summary>
    public static GenTask Start(IGenerator generator, GenInput input, GenBusyFlag busy, IGenScheduler? scheduler = null)
    {
        ArgumentNullException.ThrowIfNull(generator);
        ArgumentNullException.ThrowIfNull(busy);
        // The worker never sees the caller's board array, even if the caller goes on using it.
        input.Board = (bool[,])input.Board.Clone();
        var task = new GenTask();
        if (!busy.TrySet())
        {
            task.SetResult(DealAtOnce(input));
            return task;
        }
        try
        {
            (scheduler ?? Scheduler).Schedule(() =>
            {
                try
                {
                    task.SetResult(Run(generator, input));
                }
                finally
                {
                    busy.Clear();
                }
            });
        }
        catch
        {
            busy.Clear();
            throw;
        }
        return task;
    }

    /// <summary>The plain random deal on the calling thread, for a request made while a worker is busy.</summary>
    private static GenResult DealAtOnce(GenInput input)
    {
        int[] ids;
        using (GenerationGate.Enter())
        {
            GeneratorFactory.Create(null, null).Generate(input, out ids);
        }
        return new GenResult { GeneratedBlockIds = ids, PuzzleScore = input.PuzzleScore };
    }

    /// <summary>One generation on the calling thread: the generator's result, or the fallback deal when it throws.</summary>
    public static GenResult Run(IGenerator generator, GenInput input)
    {
        try
        {
            return generator.Gen(input) ?? throw new InvalidOperationException("the generator returned no result");
        }
        catch (Exception e)
        {
            LogFailureOnce(e);
            return CreateFallback(input);
        }
    }

    /// <summary>Three pieces of shape 101, the input's puzzle score, every other field 0.</summary>
    public static GenResult CreateFallback(in GenInput input) => new()
    {
        GeneratedBlockIds = [FallbackBlockId, FallbackBlockId, FallbackBlockId],
        PuzzleScore = input.PuzzleScore,
    };

    /// <summary>Logs a generation failure as an error the first time its cause is seen; repeats stay silent.</summary>
    private static void LogFailureOnce(Exception e)
    {
        string cause = e.GetType().FullName + ": " + e.Message;
        bool first;
        lock (_loggedCauses) first = _loggedCauses.Add(cause);
        if (first)
        {
            Debug.LogError("generator: generation failed, dealing the fallback pieces: " + e);
        }
    }

    internal static void ResetForTests()
    {
        lock (_loggedCauses) _loggedCauses.Clear();
        Scheduler = ThreadPoolGenScheduler.Instance;
    }
}
