namespace Engine;

/// <summary>Places in the frame where systems outside the scene tree run.</summary>
public enum FrameStage
{
    /// <summary>Step 3: pointer events go to the topmost hit target.</summary>
    PointerEvents = 0,
    /// <summary>Step 6: tweens (and the players that advance with them).</summary>
    Tweens = 1,
}

/// <summary>A system that runs once per frame at its <see cref="FrameStage"/>.</summary>
public interface IFrameStep
{
    void Run();
}

/// <summary>The backend that draws a frame's draw list at the end of the frame; the headless host has none.</summary>
public interface IRenderer
{
    void Draw(Rendering.DrawList drawList);
}

/// <summary>
/// The frame, in order: input, platform messages, pointer events, Start and Update in tree order,
/// routines, tweens, LateUpdate, render, the deferred destroys, then a paced collection when one is due (<see
/// cref="GarbagePacer"/>).
/// </summary>
public static class EngineLoop
{
    private static readonly List<IFrameStep>[] Steps = { new(), new() };
    private static bool _paused;
    private static bool _quitRequested;
    private static bool _hasQuit;
    private static bool _inFrame;

    /// <summary>Where input comes from; set by the host.</summary>
    public static IInputSource? InputSource { get; set; }

    /// <summary>Draws the frame; null when headless.</summary>
    public static IRenderer? Renderer { get; set; }

    /// <summary>True after <see cref="Application.Quit"/> or a close request, until the host stops.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>True once the quit callbacks have run; the host should stop stepping.</summary>
    public static bool HasQuit => _hasQuit;

    public static bool IsPaused => _paused;
    public static bool InFrame => _inFrame;

    public static void AddStep(FrameStage stage, IFrameStep step)
    {
        var list = Steps[(int)stage];
        if (!list.Contains(step)) list.Add(step);
    }

    public static void RemoveStep(FrameStage stage, IFrameStep step) => Steps[(int)stage].Remove(step);

    /// <summary>
    /// Called between the frame's steps with the number of the step just ended (1 input to 7 late update, 8 the UI
    /// refresh, 9 the draw list, 10 the backend's draw), for benchmarks that time each step; null otherwise.
    /// </summary>
    internal static Action<int>? stageMark;

    internal static void RequestQuit() => _quitRequested = true;

    /// <summary>Runs one frame that advances time by <paramref name="rawDelta"/> host seconds.</summary>
    public static void RunFrame(double rawDelta)
    {
        if (_hasQuit) return;
        var world = World.Current;
        var stats = FrameStats.Active;
        stats?.FrameBegins();
        var frameStart = GarbagePacer.FrameBegins();
        _inFrame = true;
        Application.isPlaying = true;
        try
        {
            world.Time.Advance(rawDelta);

            // 1. Input, focus and minimise (pause), close (quit).
            var source = InputSource;
            if (source != null)
            {
                source.Poll();
                Screen.Set(source.ScreenWidth, source.ScreenHeight, source.Dpi);
            }
            Input.Sample(source);
            if (source != null)
            {
                bool paused = !source.Focused || source.Minimised;
                if (paused != _paused)
                {
                    _paused = paused;
                    world.Broadcast(quit: false, pause: paused);
                }
                if (source.CloseRequested) _quitRequested = true;
            }

            stageMark?.Invoke(1);
            // 2. Platform answers queued since the last frame.
            PlatformMessages.DeliverPending();

            stageMark?.Invoke(2);
            // 3. Pointer events.
            RunSteps(FrameStage.PointerEvents);

            stageMark?.Invoke(3);
            // 4. Start, the fixed steps due (FixedUpdate), then Update in tree order.
            world.RunUpdate();

            stageMark?.Invoke(4);
            // 5. Routines.
            world.Routines.ResumeAll();

            stageMark?.Invoke(5);
            // 6. Tweens.
            RunSteps(FrameStage.Tweens);

            stageMark?.Invoke(6);
            // 7. LateUpdate.
            world.RunLateUpdate();
            AudioSettings.Update();

            stageMark?.Invoke(7);
            // 8. Render: the UI is refreshed once, the frame's draw list filled and handed to the backend.
            Rendering.FrameRender.Run(Renderer);

            stageMark?.Invoke(10);
            world.EndFrame();
            GarbagePacer.FrameEnds(frameStart);
        }
        finally
        {
            _inFrame = false;
        }
        stats?.FrameEnds();
        if (_quitRequested) Quit();
    }

    private static void RunSteps(FrameStage stage)
    {
        var list = Steps[(int)stage];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Runs the quit callbacks once and writes the stored preferences.</summary>
    public static void Quit()
    {
        if (_hasQuit) return;
        _hasQuit = true;
        _quitRequested = true;
        World.Current.Broadcast(quit: true, pause: false);
        Application.RaiseQuitting();
        PlayerPrefs.Save();
        Application.isPlaying = false;
    }

    internal static void Reset()
    {
        _paused = false;
        _quitRequested = false;
        _hasQuit = false;
        _inFrame = false;
        InputSource = null;
        Renderer = null;
    }
}

/// <summary>Process-wide engine state, with a reset that gives tests a fresh world.</summary>
public static class EngineRuntime
{
    /// <summary>Raised after <see cref="Reset"/>, so systems outside the scene tree can drop their state.</summary>
    public static event Action? WorldReset;

    /// <summary>
    /// Replaces the scene with an empty one and clears time, input, queued platform messages, the platform
    /// class registry, the audio backend (silent again), the shared random source (unseeded again), the device
    /// description, stored preferences held in memory (nothing is written), the template cache and the paced
    /// collections (off again).
    /// Template builders, frame steps and the data folders stay.
    /// </summary>
    public static void Reset()
    {
        World.Replace();
        EngineLoop.Reset();
        Input.Reset();
        Screen.Reset();
        QualitySettings.Reset();
        PlatformMessages.Reset();
        AndroidBridge.Reset();
        AudioSettings.Reset();
        Random.Reset();
        SystemInfo.Reset();
        PlayerPrefs.Reset();
        TemplateRegistry.ClearCache();
        GarbagePacer.Reset();
        Application.ResetState();
        WorldReset?.Invoke();
    }

    /// <summary>Number of root scene objects.</summary>
    public static int RootCount => World.Current.RootCount;

    public static Transform GetRoot(int index) => World.Current.GetRoot(index);

    /// <summary>Number of routines that have not ended.</summary>
    public static int RunningRoutineCount => World.Current.Routines.Count;

    /// <summary>Destroys every root object not kept with DontDestroyOnLoad (as a scene change does).</summary>
    public static void ClearScene() => World.Current.ClearScene();
}
