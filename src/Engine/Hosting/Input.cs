namespace Engine;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304,
    LeftControl = 306,
}

/// <summary>
/// What a host feeds the engine once per frame: the pointer (left mouse = touch 0) in screen pixels with
/// the origin at the bottom left and y up, keys, typed text, focus, minimise and close.
/// </summary>
public interface IInputSource
{
    /// <summary>Called at the start of every frame, before anything is read.</summary>
    void Poll();
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    Vector2 ScrollDelta { get; }
    bool IsKeyDown(KeyCode key);
    /// <summary>True in a frame in which the system repeats a held key (its own delay and rate); false by default.</summary>
    bool IsKeyRepeated(KeyCode key) => false;
    /// <summary>Characters typed since the previous frame (empty when none).</summary>
    string TypedText { get; }
    bool Focused { get; }
    bool Minimised { get; }
    bool CloseRequested { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }

    /// <summary>Sends the window to the background (minimised) when the host can; the frames after it see <see cref="Minimised"/>.</summary>
    void Minimise() { }
}

/// <summary>Pointer and key state of the current frame, read from the host's input source.</summary>
public static class Input
{
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private static readonly bool[] Now = new bool[512];
    private static readonly bool[] Before = new bool[512];
    private static readonly bool[] Repeated = new bool[512];
    private static bool _pointer, _pointerBefore;
    private static Vector2 _pointerPosition;
    private static Vector2 _scroll;
    private static string _typed = string.Empty;

    public static Vector3 mousePosition => new(_pointerPosition.x, _pointerPosition.y, 0);
    public static Vector2 mouseScrollDelta => _scroll;
    public static string inputString => _typed;
    public static bool touchSupported => true;
    /// <summary>Only touch 0 exists on the desktop; the flag is kept for the game to read back.</summary>
    public static bool multiTouchEnabled { get; set; } = true;
    public static int touchCount => _pointer || _pointerBefore ? 1 : 0;
    public static bool anyKeyDown { get; private set; }

    public static bool GetMouseButton(int button) => button == 0 && _pointer;
    public static bool GetMouseButtonDown(int button) => button == 0 && _pointer && !_pointerBefore;
    public static bool GetMouseButtonUp(int button) => button == 0 && !_pointer && _pointerBefore;

    public static bool GetKey(KeyCode key) => Index(key) is int i && Now[i];
    public static bool GetKeyDown(KeyCode key) => Index(key) is int i && Now[i] && !Before[i];
    public static bool GetKeyUp(KeyCode key) => Index(key) is int i && !Now[i] && Before[i];

    /// <summary>True in a frame in which the system repeats the held key, as a held Backspace does in any text field.</summary>
    public static bool GetKeyRepeat(KeyCode key) => Index(key) is int i && Now[i] && Repeated[i];

    /// <summary>The key went down this frame or the system repeated it: one more step of what the key does.</summary>
    public static bool GetKeyDownOrRepeat(KeyCode key) => GetKeyDown(key) || GetKeyRepeat(key);

    private static int? Index(KeyCode key) => (uint)key < 512u ? (int)key : null;

    internal static void Sample(IInputSource? source)
    {
        Array.Copy(Now, Before, Now.Length);
        _pointerBefore = _pointer;
        if (source == null)
        {
            Array.Clear(Now);
            Array.Clear(Repeated);
            _pointer = false;
            _scroll = Vector2.zero;
            _typed = string.Empty;
            anyKeyDown = false;
            return;
        }
        _pointer = source.PointerDown;
        _pointerPosition = source.PointerPosition;
        _scroll = source.ScrollDelta;
        _typed = source.TypedText ?? string.Empty;
        bool any = false;
        foreach (var k in AllKeys)
        {
            if (k == KeyCode.None) continue;
            int i = (int)k;
            bool down = source.IsKeyDown(k);
            Now[i] = down;
            Repeated[i] = down && Before[i] && source.IsKeyRepeated(k);
            if (down && !Before[i]) any = true;
        }
        anyKeyDown = any || (_pointer && !_pointerBefore);
    }

    internal static void Reset()
    {
        Array.Clear(Now);
        Array.Clear(Before);
        Array.Clear(Repeated);
        _pointer = _pointerBefore = false;
        _pointerPosition = Vector2.zero;
        _scroll = Vector2.zero;
        _typed = string.Empty;
        anyKeyDown = false;
        multiTouchEnabled = true;
    }
}

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;
    public static float dpi { get; private set; } = 160f;
    public static bool fullScreen { get; set; }

    /// <summary>The whole screen; the desktop has no notch or rounded corners.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>Raised with (width, height, full screen) when the game asks for another resolution; hosts resize their surface.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Asks for a drawing resolution; width and height report it from now on.</summary>
    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) return;
        width = w;
        height = h;
        fullScreen = full;
        ResolutionRequested?.Invoke(w, h, full);
    }

    internal static void Set(int w, int h, float d)
    {
        if (w > 0) width = w;
        if (h > 0) height = h;
        if (d > 0) dpi = d;
    }

    internal static void Reset()
    {
        Set(1080, 1920, 160f);
        fullScreen = false;
        ResolutionRequested = null;
    }
}

/// <summary>The graphics quality level (kept for the game to read back; the renderer has one quality).</summary>
public static class QualitySettings
{
    private static int _level = 3;

    public static int GetQualityLevel() => _level;
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => _level = Math.Max(0, index);
    internal static void Reset() => _level = 3;
}
