namespace Engine;

/// <summary>
/// Who the running game is, given by the executable before start-up: <paramref name="GameId"/> names the data
/// folder, <paramref name="DataDirVariable"/> is the environment variable that can move it.
/// </summary>
public sealed record AppIdentity(string GameId, string Version, string Identifier, string DataDirVariable);

/// <summary>The running application: identity, folders, frame rate target, URLs and quitting.</summary>
public static class Application
{
    private static AppIdentity? _identity;
    private static string? _dataPathOverride;
    private static string? _assetsPathOverride;
    private static string? _resolvedDataPath;

    /// <summary>The identity set by <see cref="SetIdentity"/>; reading it before then is a host error.</summary>
    public static AppIdentity identity => _identity ?? throw new InvalidOperationException(
        "Application.SetIdentity has not been called: the executable (or the test fixture) sets the game id, version, identifier and data-folder variable before start-up");

    /// <summary>The game id; names the data folder.</summary>
    public static string GameId => identity.GameId;
    public static string version => identity.Version;
    public static string identifier => identity.Identifier;
    public static bool isPlaying { get; internal set; }
    public static int targetFrameRate { get; set; } = -1;
    public static bool runInBackground { get; set; }

    /// <summary>Whether the network can be reached; set by the host or tests (a reachable local network by default when an interface is up).</summary>
    public static NetworkReachability internetReachability
    {
        get => _reachabilityOverride ?? (System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable);
        set => _reachabilityOverride = value;
    }

    private static NetworkReachability? _reachabilityOverride;

    /// <summary>
    /// Handles <see cref="OpenURL"/> for the addresses it lets through (the desktop window opens the system's browser);
    /// without one an address is only logged and recorded, as in tests and headless runs.
    /// </summary>
    public static Action<string>? OpenUrlHandler { get; set; }
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>Every address <see cref="OpenURL"/> let through since the last reset, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls => _openedUrls;
    private static readonly List<string> _openedUrls = new();

    /// <summary>Raised once when the application quits, after the components' OnApplicationQuit.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Sets who the game is. The game id must be a plain folder name; every field must be filled. Setting another
    /// identity forgets the resolved data folder (and the preferences held in memory with it).
    /// </summary>
    public static void SetIdentity(AppIdentity value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrWhiteSpace(value.GameId) || value.GameId.IndexOfAny(['/', '\\']) >= 0 || value.GameId is "." or "..")
            throw new ArgumentException($"the game id \"{value.GameId}\" is no plain folder name", nameof(value));
        if (string.IsNullOrWhiteSpace(value.Version)) throw new ArgumentException("the version is empty", nameof(value));
        if (string.IsNullOrWhiteSpace(value.Identifier)) throw new ArgumentException("the identifier is empty", nameof(value));
        if (string.IsNullOrWhiteSpace(value.DataDirVariable)) throw new ArgumentException("the data-folder variable is empty", nameof(value));
        if (value == _identity) return;
        bool had = _identity != null;
        _identity = value;
        if (had)
        {
            _resolvedDataPath = null;
            PlayerPrefs.Reset();
        }
    }

    /// <summary>
    /// The data folder: the <c>--data-dir</c> option, else the identity's data-folder variable, else
    /// $XDG_DATA_HOME/(game id), else ~/.local/share/(game id). Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var p = _resolvedDataPath;
            if (p != null) return p;
            p = ResolveDataPath(_dataPathOverride, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            try { Directory.CreateDirectory(p); }
            catch (Exception e) { Console.Error.WriteLine($"[Application] cannot create data folder {p}: {e.Message}"); }
            _resolvedDataPath = p;
            return p;
        }
    }

    /// <summary>The read-only shipped assets folder (beside the executable unless overridden).</summary>
    public static string streamingAssetsPath => _assetsPathOverride ?? Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Where the executable lives.</summary>
    public static string dataPath => AppContext.BaseDirectory;

    internal static string ResolveDataPath(string? option, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var id = identity;
        var fromEnv = env(id.DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, id.GameId);
        return Path.Combine(home, ".local", "share", id.GameId);
    }

    /// <summary>Sets the data folder (the <c>--data-dir</c> option; tests use temporary folders). Null goes back to the default rule.</summary>
    public static void SetDataPath(string? path)
    {
        _dataPathOverride = path;
        _resolvedDataPath = null;
        PlayerPrefs.Reset();
    }

    /// <summary>Sets the shipped assets folder; null goes back to the folder beside the executable.</summary>
    public static void SetAssetsPath(string? path)
    {
        _assetsPathOverride = string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);
        Resources.ClearCache();
    }

    /// <summary>True for an absolute http or https address with a host: the only kind a web link may open.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Opens a web link; any address that is not http or https (a file, a command, mail) is refused with a warning.</summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!IsWebAddress(url))
        {
            Debug.LogWarning($"[Application] OpenURL refused \"{url}\": only http and https addresses are opened");
            return;
        }
        url = url.Trim();
        LastOpenedUrl = url;
        _openedUrls.Add(url);
        var handler = OpenUrlHandler;
        if (handler == null)
        {
            Debug.Log($"OpenURL {url}");
            return;
        }
        try { handler(url); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Asks the host to quit after the current frame (at once when no frame is running).</summary>
    public static void Quit()
    {
        EngineLoop.RequestQuit();
        if (!EngineLoop.InFrame) EngineLoop.Quit();
    }

    /// <summary>
    /// Sends the app to the background without quitting: the host minimises its window, and the app pauses
    /// (OnApplicationPause) from the next frame on until it is restored. Without a host nothing happens.
    /// </summary>
    public static void Minimise()
    {
        var host = EngineLoop.InputSource;
        if (host == null)
        {
            Debug.Log("Minimise asked for without a host");
            return;
        }
        try { host.Minimise(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void ResetState()
    {
        isPlaying = false;
        LastOpenedUrl = null;
        _openedUrls.Clear();
        targetFrameRate = -1;
        _reachabilityOverride = null;
    }
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
