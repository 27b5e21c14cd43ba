namespace Engine;

/// <summary>
/// Runs the engine without a window: a virtual clock advances a fixed step per <see cref="Step"/>, and
/// pointer, keys, focus and close are set by code. Creating a host starts a fresh world unless told otherwise.
/// </summary>
public sealed class HeadlessHost : IInputSource
{
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _repeats = new();
    private string _typed = string.Empty;

    public HeadlessHost(double stepSeconds = 1.0 / 60.0, bool resetWorld = true)
    {
        if (stepSeconds < 0) throw new ArgumentOutOfRangeException(nameof(stepSeconds));
        StepSeconds = stepSeconds;
        if (resetWorld) EngineRuntime.Reset();
        EngineLoop.InputSource = this;
        EngineLoop.Renderer = null;
        Screen.ResolutionRequested += (w, h, _) => { ScreenWidth = w; ScreenHeight = h; };
    }

    /// <summary>When set, the wall clock moves with the virtual clock: each frame advances it by the step.</summary>
    public FakeClock? WallClock { get; set; }

    /// <summary>Virtual seconds per frame.</summary>
    public double StepSeconds { get; set; }

    /// <summary>
    /// When set, each <see cref="Step"/> first advances the script to the coming frame: its pointer, keys and text
    /// replace what code set, and its screenshots go to <see cref="ScreenshotRequested"/> (this host draws no picture).
    /// </summary>
    public ScriptPlayer? Script { get; set; }

    /// <summary>Gets the name of each screenshot a script asks for, before the frame runs.</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    // --- synthetic input -------------------------------------------------------------------------

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimised { get; set; }
    public bool CloseRequested { get; set; }
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public float Dpi { get; set; } = 160f;
    public string TypedText => _typed;

    void IInputSource.Poll() { }

    /// <summary>A minimise request: the next frame sees the window minimised (and pauses) until a test restores it.</summary>
    public void Minimise() => Minimised = true;
    public bool IsKeyDown(KeyCode key) => Script is { } script ? script.IsKeyDown(key) : _keys.Contains(key);

    public bool IsKeyRepeated(KeyCode key) => Script == null && _repeats.Contains(key);

    /// <summary>The system repeats the held <paramref name="key"/> in the next frame only (as a window does at its repeat rate).</summary>
    public void RepeatKey(KeyCode key) => _repeats.Add(key);

    public void SetKey(KeyCode key, bool down)
    {
        if (down) _keys.Add(key);
        else _keys.Remove(key);
    }

    /// <summary>Text seen as typed during the next frame only.</summary>
    public void Type(string text) => _typed = text ?? string.Empty;

    /// <summary>Moves the pointer and presses it; the press is seen by the next frame.</summary>
    public void PointerPress(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        PointerDown = true;
    }

    public void PointerMove(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void PointerRelease() => PointerDown = false;

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 screenPosition)
    {
        PointerPress(screenPosition);
        Step();
        PointerRelease();
        Step();
    }

    /// <summary>Holds a key for one frame, then releases it on the next.</summary>
    public void PressKey(KeyCode key)
    {
        SetKey(key, true);
        Step();
        SetKey(key, false);
        Step();
    }

    // --- stepping --------------------------------------------------------------------------------

    /// <summary>Runs one frame of <see cref="StepSeconds"/>.</summary>
    public void Step()
    {
        EngineLoop.InputSource = this;
        if (Script is { } script)
        {
            script.Advance(Time.frameCount + 1);
            PointerPosition = script.PointerPosition;
            PointerDown = script.PointerDown;
            _typed = script.TypedText;
            foreach (var name in script.Screenshots) ScreenshotRequested?.Invoke(name);
        }
        WallClock?.Advance(TimeSpan.FromSeconds(StepSeconds));
        EngineLoop.RunFrame(StepSeconds);
        _typed = string.Empty;
        _repeats.Clear();
        ScrollDelta = Vector2.zero;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames && !EngineLoop.HasQuit; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (EngineLoop.HasQuit) return false;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for <paramref name="seconds"/> of virtual time.</summary>
    public void RunSeconds(double seconds)
    {
        if (StepSeconds <= 0) return;
        int frames = (int)Math.Ceiling(seconds / StepSeconds - 1e-9);
        Run(frames);
    }

    /// <summary>Quits as a window close would: OnApplicationQuit and the preferences written.</summary>
    public void Quit() => EngineLoop.Quit();
}
