namespace Utils;

/// <summary>
/// The start-up stopwatch: a background thread adds 10 to <see cref="Time"/> after each 10 ms sleep while running
/// and not paused. The main thread reads the counter without a lock.
/// </summary>
public sealed class Timer
{
    private int _time;
    private volatile bool _running;
    private volatile bool _paused;
    private int _generation;

    /// <summary>Milliseconds counted so far (10 ms steps of sleep; falls behind real time by the loop's cost).</summary>
    public int Time => Volatile.Read(ref _time);

    public bool IsRunning => _running;

    public bool IsPaused => _paused;

    /// <summary>Starts counting from 0 on a new background thread; does nothing while running.</summary>
    public void Start()
    {
        if (_running) return;
        Volatile.Write(ref _time, 0);
        _paused = false;
        _running = true;
        // A thread of an earlier run that is still finishing its last sleep sees a newer generation and stops,
        // so a quick Stop/Start never leaves two threads counting.
        int generation = Interlocked.Increment(ref _generation);
        var thread = new Thread(() => Run(generation)) { IsBackground = true, Name = "StartupStopwatch" };
        thread.Start();
    }

    public void Pause(bool paused) => _paused = paused;

    /// <summary>Clears the running flag; the thread ends after its current sleep.</summary>
    public void Stop() => _running = false;

    private void Run(int generation)
    {
        while (_running && Volatile.Read(ref _generation) == generation)
        {
            if (!_paused) Interlocked.Add(ref _time, 10);
            Thread.Sleep(10);
        }
    }
}
