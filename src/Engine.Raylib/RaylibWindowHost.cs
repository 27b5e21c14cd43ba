using System.Diagnostics;
using System.Text;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The window host: opens a resizable window (540 x 960 by default) and runs the engine's frame loop in it.
/// The game screen keeps the size the window opened with and is drawn scaled to fit, letterboxed, so positions
/// stay valid when the window is resized. Left mouse is touch 0, Escape the back key; losing focus or minimising
/// pauses, restoring resumes, closing quits. Frames are paced to <see cref="Application.targetFrameRate"/> (60 when
/// unset) by the host's own loop, which sleeps between frames, unless the host runs <see cref="Uncapped"/>.
/// </summary>
public sealed class RaylibWindowHost : IInputSource, IRenderer, IDisposable
{
    private static readonly (KeyCode code, KeyboardKey key)[] KeyMap = BuildKeyMap();

    private readonly RaylibGlyphRasterizer _glyphs = new();
    private readonly RaylibRenderer _renderer = new();
    private readonly StringBuilder _typed = new();
    private readonly KeyPoll _keys = new(Array.ConvertAll(KeyMap, m => (m.code, (int)m.key)),
        key => Raylib.IsKeyDown((KeyboardKey)key), key => Raylib.IsKeyPressedRepeat((KeyboardKey)key), () => Raylib.GetKeyPressed());
    private RaylibRenderer.Viewport _viewport;
    private string _typedText = string.Empty;
    private readonly List<string> _pendingScreenshots = new();
    private readonly PresentedFrame _presented = new();
    private readonly List<string> _savedScreenshots = new();
    private readonly bool _vsync;
    private bool _uncapped;
    private double _nextSlot = -1;
    private bool _open;

    /// <summary>Time each frame advances the clock by while a script plays, so that scripted runs match the headless host.</summary>
    public const double ScriptStepSeconds = 1.0 / 60.0;

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public float Dpi => 160f;
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText => _typedText;
    public bool Focused { get; private set; } = true;
    public bool Minimised { get; private set; }
    public bool CloseRequested { get; private set; }

    /// <summary>Saved frames, for the smoke test and tools.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Every screenshot saved so far (full paths), in order.</summary>
    public IReadOnlyList<string> SavedScreenshots => _savedScreenshots;

    /// <summary>
    /// When set, pointer, keys and typed text come from the script (the real mouse and keyboard are ignored), its
    /// screenshots are saved, and each frame advances time by <see cref="ScriptStepSeconds"/>, as on the headless host.
    /// Focus, minimise and close still come from the window.
    /// </summary>
    public ScriptPlayer? Script { get; set; }

    /// <summary>
    /// Frames run as fast as they can, without pacing or waiting for the display (loading screens); false goes back to
    /// the frame-rate target.
    /// </summary>
    public bool Uncapped
    {
        get => _uncapped;
        set
        {
            if (_uncapped == value) return;
            _uncapped = value;
            _nextSlot = -1;
            _presented.Forget();
            if (!_open || !_vsync) return;
            if (value) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            else Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Opens the window and attaches it to the engine.</summary>
    /// <param name="vsync">Wait for the display and pace frames to the frame-rate target; false runs frames flat out (benchmarks).</param>
    public RaylibWindowHost(int screenWidth = 540, int screenHeight = 960, string title = "BlockGame", int windowWidth = 0, int windowHeight = 0,
        bool vsync = true)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        _vsync = vsync;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(vsync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(windowWidth > 0 ? windowWidth : ScreenWidth, windowHeight > 0 ? windowHeight : ScreenHeight, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0); // the run loop paces frames itself (see Pace)
        Font.glyphRasterizer = _glyphs;
        Texture2D.device = RaylibTextures.Device;
        UpdateViewport();
        RaylibAudio.Install();
        EngineLoop.InputSource = this;
        EngineLoop.Renderer = this;
        EngineRuntime.WorldReset += Reattach;
    }

    /// <summary>A fresh world keeps drawing and hearing through this window.</summary>
    private void Reattach()
    {
        if (!_open) return;
        EngineLoop.InputSource = this;
        EngineLoop.Renderer = this;
        RaylibAudio.Reattach();
    }

    /// <summary>Saves the next rendered frame as a PNG file (several requests for one frame save it under each name).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshots.Add(path);

    /// <summary>
    /// Runs frames until the game quits, the window closes, or <paramref name="frames"/> frames have run;
    /// <paramref name="screenshot"/> saves the last of those frames (or the last one drawn when the window closes).
    /// </summary>
    public int Run(int? frames = null, string? screenshot = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int count = 0;
        while (!EngineLoop.HasQuit)
        {
            if (frames is int n && count >= n) break;
            var script = Script;
            if (script != null)
            {
                script.Advance(Time.frameCount + 1);
                foreach (var name in script.Screenshots) RequestScreenshot(name);
            }
            if (screenshot != null && frames is int m && count == m - 1) RequestScreenshot(screenshot);
            double now = clock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame(count == 0 ? 0 : script != null ? ScriptStepSeconds : now - last);
            last = now;
            count++;
            Pace(clock);
        }
        if (screenshot != null && frames == null && LastScreenshot == null)
        {
            // Closed before a frame was saved: save the last one drawn.
            RequestScreenshot(screenshot);
            Draw(DrawList.current);
        }
        if (!EngineLoop.HasQuit) EngineLoop.Quit();
        return count;
    }

    /// <summary>Sleeps until the next frame slot of the frame-rate target; slots missed by more than a frame are dropped, not caught up.</summary>
    private void Pace(Stopwatch clock)
    {
        if (_uncapped || !_vsync || EngineLoop.HasQuit) return;
        double period = 1.0 / (Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);
        double now = clock.Elapsed.TotalSeconds;
        _nextSlot = _nextSlot < 0 ? now + period : _nextSlot + period;
        if (_nextSlot < now - period) _nextSlot = now;
        int ms = (int)((_nextSlot - now) * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    private void UpdateViewport()
    {
        var vp = RaylibRenderer.Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), ScreenWidth, ScreenHeight);
        if (MathF.Abs(vp.zoom - _viewport.zoom) > 1e-4f)
        {
            _glyphs.screenZoom = vp.zoom;
            _glyphs.Clear();
        }
        _viewport = vp;
    }

    void IInputSource.Poll()
    {
        UpdateViewport();
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
        if (Script is { } script)
        {
            PointerPosition = script.PointerPosition;
            PointerDown = script.PointerDown;
            ScrollDelta = Vector2.zero;
            _typedText = script.TypedText;
        }
        else
        {
            var m = Raylib.GetMousePosition();
            PointerPosition = _viewport.WindowToScreen(m.X, m.Y);
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            var wheel = Raylib.GetMouseWheelMoveV();
            ScrollDelta = new Vector2(wheel.X, wheel.Y);
            _keys.Poll();
            _typedText = _typed.Length == 0 ? string.Empty : _typed.ToString();
        }
        Focused = Raylib.IsWindowFocused();
        Minimised = Raylib.IsWindowMinimized();
        CloseRequested = Raylib.WindowShouldClose();
    }

    public bool IsKeyDown(KeyCode key) => Script is { } script ? script.IsKeyDown(key) : (uint)key < 512u && _keys.Down[(int)key];

    public bool IsKeyRepeated(KeyCode key) => Script == null && (uint)key < 512u && _keys.Repeated[(int)key];

    public void Minimise() { if (_open) Raylib.MinimizeWindow(); }

    /// <summary>Draws the frame's draw list (the engine's render step fills it, once per frame).</summary>
    public void Draw(DrawList drawList)
    {
        if (!_open) return;
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (_uncapped && _pendingScreenshots.Count == 0 && _presented.Shows(drawList, _viewport, ww, wh))
        {
            // Uncapped (loading) frames come faster than a display shows them; one that would draw exactly the
            // picture on screen is not drawn again. The window's events are read as every frame reads them.
            _glyphs.FrameDrawn(drawList);
            Raylib.PollInputEvents();
            RaylibTextures.Device.EndFrame();
            return;
        }
        Raylib.BeginDrawing();
        _renderer.Draw(drawList, _viewport);
        _glyphs.FrameDrawn(drawList);
        SavePendingScreenshots();
        Raylib.EndDrawing();
        RaylibTextures.Device.EndFrame();
        if (_uncapped) _presented.Keep(drawList, _viewport, ww, wh);
    }

    /// <summary>Saves the frame drawn so far under every name requested for it.</summary>
    private void SavePendingScreenshots()
    {
        if (_pendingScreenshots.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pendingScreenshots)
            {
                try
                {
                    var full = Path.GetFullPath(path);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    if (Raylib.ExportImage(img, full))
                    {
                        LastScreenshot = full;
                        _savedScreenshots.Add(full);
                    }
                    else Debug.LogError($"[Window] could not save the screenshot {full}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Debug.LogError($"[Window] could not save the screenshot {path}: {e.Message}");
                }
            }
        }
        finally
        {
            _pendingScreenshots.Clear();
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        EngineRuntime.WorldReset -= Reattach;
        if (ReferenceEquals(EngineLoop.Renderer, this)) EngineLoop.Renderer = null;
        if (ReferenceEquals(EngineLoop.InputSource, this)) EngineLoop.InputSource = null;
        if (ReferenceEquals(Font.glyphRasterizer, _glyphs)) Font.glyphRasterizer = null;
        _glyphs.Clear();
        RaylibAudio.Shutdown();
        _renderer.Dispose();
        RaylibTextures.Device.UnloadAll();
        if (ReferenceEquals(Texture2D.device, RaylibTextures.Device)) Texture2D.device = null;
        Raylib.CloseWindow();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
        };
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
