using System.Globalization;
using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// The simulated Android side of the service kits, registered with the platform bridge by class name. Its state
/// lives in the data folder's "platform" folder; tests script it through the instances kept here.
/// </summary>
public static class ServiceKits
{
    private static bool _exitHooked;
    private static readonly List<string> _calls = new();

    /// <summary>The kits' start-up calls across every kit, in order ("analytics getAfConversionData", "push init", ...).</summary>
    public static IReadOnlyList<string> CallLog
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    internal static void Record(string call)
    {
        lock (_calls) _calls.Add(call);
    }

    public static PlatformFolder Folder { get; private set; } = null!;
    public static AnalyticsSide Analytics { get; private set; } = null!;
    public static NativeUtilSide NativeUtil { get; private set; } = null!;
    public static KaxidSide Kaxid { get; private set; } = null!;
    public static CrashSide Crash { get; private set; } = null!;
    public static TrqSide Trq { get; private set; } = null!;
    public static PushSide Push { get; private set; } = null!;
    public static SocialSide Social { get; private set; } = null!;
    public static TrqSettingsSide TrqSettings { get; private set; } = null!;
    public static AbTestSide AbTest { get; private set; } = null!;
    public static SupportSide Support { get; private set; } = null!;

    /// <summary>
    /// Registers every kit with fresh state over the current data folder's "platform" folder, or over
    /// <paramref name="platformFolder"/> when one is given. Country and language come from
    /// "--country"/"--language", else from the platform settings, else from the UI culture at this moment (before
    /// the launcher makes every culture invariant).
    /// </summary>
    public static void Register(string? platformFolder = null)
    {
        Analytics?.Dispose();
        Crash?.Dispose();
        Folder?.WaitForWrites();
        lock (_calls) _calls.Clear();
        Folder = platformFolder != null ? new PlatformFolder(platformFolder) : PlatformFolder.ForDataFolder();
        var settings = Folder.ReadSettings();
        var options = CommandLineOptions.Current;
        var culture = CultureInfo.CurrentUICulture;
        string country = NonEmpty(options.Get("country")) ?? settings.Country ?? PlatformSettings.CountryOf(culture);
        string language = NonEmpty(options.Get("language")) ?? settings.Language ?? PlatformSettings.LanguageOf(culture);
        Analytics = new AnalyticsSide(Folder, settings);
        NativeUtil = new NativeUtilSide(country, language);
        Kaxid = new KaxidSide(Folder);
        Crash = new CrashSide(Folder, settings);
        Trq = new TrqSide();
        Push = new PushSide(Folder);
        Social = new SocialSide();
        TrqSettings = new TrqSettingsSide();
        AbTest = new AbTestSide(Folder, settings);
        Support?.Close();
        Support = new SupportSide(Folder);
        AndroidBridge.RegisterClass(AnalyticsSide.ClassName, Analytics);
        AndroidBridge.RegisterClass(NativeUtilSide.ClassName, NativeUtil);
        AndroidBridge.RegisterClass(KaxidSide.ClassName, Kaxid);
        AndroidBridge.RegisterClass(CrashSide.ClassName, Crash);
        AndroidBridge.RegisterClass(TrqSide.ClassName, Trq);
        AndroidBridge.RegisterClass(PushSide.ClassName, Push);
        AndroidBridge.RegisterClass(SocialSide.ClassName, Social);
        AndroidBridge.RegisterClass(TrqSettingsSide.ClassName, TrqSettings);
        AndroidBridge.RegisterClass(AbTestSide.ClassName, AbTest);
        AdSdkClasses.Register(options.Has("ad-fill"));
        AndroidBridge.RegisterClass(SupportSide.ClassName, Support);
        if (!_exitHooked)
        {
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                Analytics?.Dispose();
                Crash?.Dispose();
                Folder?.WaitForWrites();
            };
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
