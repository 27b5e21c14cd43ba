using Engine;
using Engine.UI;

namespace AndroidSim.Kits;

/// <summary>
/// "com.ruxa.support.SupportChatBridge", the customer-support chat kit: it answers a start on its own thread after
/// <see cref="InitDelay"/> (at once by default) or never, reports the scriptable unread count on its own thread, and
/// shows its support screen as a plain page of its own over the game (entrance, unread messages, Close).
/// </summary>
public sealed class SupportSide
{
    public const string ClassName = "com.ruxa.support.SupportChatBridge";
    public const string ScreenName = "SupportChatScreen";

    /// <summary>The platform folder's list of the support screens shown, one entrance a line.</summary>
    public const string ScreensFile = "support-screens.txt";

    private readonly PlatformFolder _folder;

    public SupportSide(PlatformFolder folder) => _folder = folder;

    private readonly object _gate = new();
    private readonly List<string> _calls = new();
    private Action? _onInitialized;
    private Action<int>? _onUnread;
    private int _unread;

    /// <summary>Every call in order ("init en", "updateLanguage de", "showConversation E001", ...).</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>How long the kit takes to answer a start.</summary>
    public TimeSpan InitDelay { get; set; } = TimeSpan.Zero;

    /// <summary>When set, a start is never answered.</summary>
    public bool NeverAnswers { get; set; }

    /// <summary>Starts asked for.</summary>
    public int Starts { get; private set; }

    /// <summary>The language the kit shows (the start's, then each update's).</summary>
    public string? Language { get; private set; }

    public string? UserId { get; private set; }

    /// <summary>The custom-data JSON text of the last user-info update.</summary>
    public string? CustomData { get; private set; }

    /// <summary>The entrance the open support screen was opened at; null when none shows.</summary>
    public string? OpenEntrance => _screen != null ? _screenEntrance : null;

    /// <summary>The entrances of the support screens shown, oldest first.</summary>
    public IReadOnlyList<string> Shown
    {
        get { lock (_gate) return _shown.ToArray(); }
    }

    private readonly List<string> _shown = new();
    private GameObject? _screen;
    private string? _screenEntrance;
    private Text? _unreadText;

    /// <summary>The unread count the service holds; a change is reported to a polling game on the kit's thread.</summary>
    public int UnreadCount
    {
        get { lock (_gate) return _unread; }
        set
        {
            Action<int>? report;
            lock (_gate)
            {
                _unread = value;
                report = _onUnread;
            }
            if (report != null) OnKitThread(() => report(value));
        }
    }

    /// <summary>Reports the current unread count again, as the service's polling does.</summary>
    public void Poll() => UnreadCount = UnreadCount;

    /// <summary>Answers a start still waiting (a test's way to finish a kit that was told never to answer).</summary>
    public void AnswerStart()
    {
        Action? answer;
        lock (_gate) answer = _onInitialized;
        if (answer != null) OnKitThread(answer);
    }

    private void Add(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    public void enableLogging(bool enable) => Add("enableLogging " + enable);

    public void setOnInitializedCallback(Action callback)
    {
        lock (_gate) _onInitialized = callback;
    }

    public void setOnSessionOpenCallback(Action callback)
    {
    }

    public void init(string appKey, string domain, string appId, string language)
    {
        Starts++;
        Language = language;
        Add("init " + language);
        if (NeverAnswers) return;
        var delay = InitDelay;
        Action? answer;
        lock (_gate) answer = _onInitialized;
        if (answer == null) return;
        OnKitThread(answer, delay);
    }

    public void updateLanguage(string language)
    {
        Language = language;
        Add("updateLanguage " + language);
    }

    public void updateUserInfo(string userId, string customData)
    {
        UserId = userId;
        CustomData = customData;
        Add("updateUserInfo");
    }

    public void startUnreadMessageCountPolling(Action<int> callback)
    {
        int count;
        lock (_gate)
        {
            _onUnread = callback;
            count = _unread;
        }
        Add("startUnreadMessageCountPolling");
        OnKitThread(() => callback(count));
    }

    public void showConversation(string entranceId)
    {
        Add("showConversation " + entranceId);
        lock (_gate) _shown.Add(entranceId);
        try
        {
            Directory.CreateDirectory(_folder.Path);
            File.AppendAllText(Path.Combine(_folder.Path, ScreensFile), entranceId + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Platform] the support screens list cannot be written: {e.Message}");
        }
        Close();
        _screenEntrance = entranceId;
        _screen = BuildScreen(entranceId);
    }

    /// <summary>Closes the support screen (its Close button).</summary>
    public void Close()
    {
        if (_screen != null) Engine.Object.Destroy(_screen);
        _screen = null;
        _unreadText = null;
    }

    private static void OnKitThread(Action work, TimeSpan delay = default)
    {
        var thread = new Thread(() =>
        {
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            work();
        })
        {
            IsBackground = true,
            Name = "support kit",
        };
        thread.Start();
    }

    private static readonly Color Page = new(0.96f, 0.96f, 0.97f, 1f);
    private static readonly Color Bar = new(0.18f, 0.42f, 0.78f, 1f);
    private static readonly Color Ink = new(0.13f, 0.15f, 0.2f, 1f);
    private static readonly Color Muted = new(0.42f, 0.45f, 0.52f, 1f);

    /// <summary>A full-screen page over everything the game draws: a title bar with Close, and what this screen was opened for.</summary>
    private GameObject BuildScreen(string entranceId)
    {
        var root = ViewKit.Node(null, ScreenName);
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = 32000;
        var scaler = root.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0f;
        root.gameObject.AddComponent<GraphicRaycaster>();

        ViewKit.Stretch(ViewKit.AddImage(root, "Background", Page).rectTransform);
        var bar = ViewKit.AddImage(root, "TitleBar", Bar);
        ViewKit.Anchor(bar.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.zero, new Vector2(0, 200));
        var title = ViewKit.AddText(bar.transform, "Title", "Customer Support", 60, Color.white, TextAnchor.MiddleLeft);
        ViewKit.Anchor(title.rectTransform, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), new Vector2(-120, 0), new Vector2(-320, 0));
        var close = ViewKit.AddButton(bar.transform, "CloseBtn", new Color(1f, 1f, 1f, 0.18f), "Close", 44, Color.white, Close);
        ViewKit.Anchor((RectTransform)close.transform, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(220, 110));

        var intro = ViewKit.AddText(root, "Intro", "How can we help you?", 56, Ink);
        ViewKit.Anchor(intro.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(960, 90));
        var entrance = ViewKit.AddText(root, "Entrance", "Entrance: " + entranceId, 44, Muted);
        ViewKit.Anchor(entrance.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -450), new Vector2(960, 70));
        _unreadText = ViewKit.AddText(root, "Unread", UnreadLine(UnreadCount), 44, Muted);
        ViewKit.Anchor(_unreadText.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -530), new Vector2(960, 70));
        return root.gameObject;
    }

    private static string UnreadLine(int count) => count == 1 ? "1 unread message" : $"{count} unread messages";
}
