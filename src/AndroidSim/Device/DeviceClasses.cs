using Engine;

namespace AndroidSim.Device;

/// <summary>
/// The simulated Android classes behind the game's device calls: the player's current activity, the system version,
/// the rotation setting, the splash screen, the notch and Harmony utilities and the Play services check.
/// Tests script them through the instances kept here.
/// </summary>
public static class DeviceClasses
{
    /// <summary>The engine player's class; its static field "currentActivity" is the activity the game runs in.</summary>
    public const string PlayerClass = "com.qelvorn.engine.player.GamePlayer";
    public const string SplashClass = "com.qelvorn.block.splash.SplashScreen";
    public const string BuildVersionClass = "android.os.Build$VERSION";
    public const string NotchUtilsClass = "com.qelvorn.block.util.NotchUtils";
    public const string HarmonyOsClass = "com.qelvorn.block.util.HarmonyOs";
    public const string SettingsSystemClass = "android.provider.Settings$System";
    public const string GoogleApiAvailabilityClass = "com.google.android.gms.common.GoogleApiAvailability";
    public const string VibrationEffectClass = "android.os.VibrationEffect";

    public static GamePlayer Player { get; private set; } = new();
    public static BuildVersion Version { get; private set; } = new();
    public static SettingsSystem Settings { get; private set; } = new();
    public static SplashScreen Splash { get; private set; } = new();
    public static NotchUtils Notch { get; private set; } = new();
    public static HarmonyOs Harmony { get; private set; } = new();
    public static GoogleApiAvailabilityClassStatics PlayServices { get; private set; } = new();
    public static VibrationEffectStatics VibrationEffects { get; private set; } = new();

    /// <summary>The activity's vibrator service (null when a test takes it away).</summary>
    public static Vibrator? Vibrator => Player.currentActivity.Vibrator;

    /// <summary>Registers every device class with the platform bridge, with fresh default state.</summary>
    public static void Register()
    {
        Player = new GamePlayer();
        Version = new BuildVersion();
        Settings = new SettingsSystem();
        Splash = new SplashScreen();
        Notch = new NotchUtils();
        Harmony = new HarmonyOs();
        PlayServices = new GoogleApiAvailabilityClassStatics();
        VibrationEffects = new VibrationEffectStatics();
        AndroidBridge.RegisterClass(PlayerClass, Player);
        AndroidBridge.RegisterClass(BuildVersionClass, Version);
        AndroidBridge.RegisterClass(SettingsSystemClass, Settings);
        AndroidBridge.RegisterClass(SplashClass, Splash);
        AndroidBridge.RegisterClass(NotchUtilsClass, Notch);
        AndroidBridge.RegisterClass(HarmonyOsClass, Harmony);
        AndroidBridge.RegisterClass(GoogleApiAvailabilityClass, PlayServices);
        AndroidBridge.RegisterClass(VibrationEffectClass, VibrationEffects);
    }
}

/// <summary>Statics of the engine player: the current activity.</summary>
public sealed class GamePlayer
{
    public Activity currentActivity { get; set; } = new();
}

/// <summary>The activity the game runs in.</summary>
public sealed class Activity
{
    public ContentResolver Resolver { get; set; } = new();

    /// <summary>How often the app was sent to the background.</summary>
    public int MovedToBackCount { get; private set; }

    public ContentResolver getContentResolver() => Resolver;

    /// <summary>The app's Android Application object.</summary>
    public AndroidApplication App { get; set; } = new();

    public AndroidApplication getApplication() => App;

    /// <summary>The system's vibrator; a test may set it to null for a device without the service.</summary>
    public Vibrator? Vibrator { get; set; } = new();

    /// <summary>A system service by name: "vibrator" is the only one simulated; others are null.</summary>
    public object? getSystemService(string name) => name == "vibrator" ? Vibrator : null;

    /// <summary>Sends the task to the background: the window is minimised where the host can do it.</summary>
    public bool moveTaskToBack(bool nonRoot)
    {
        MovedToBackCount++;
        Application.Minimise();
        return true;
    }
}

/// <summary>"android.app.Application": the context the service kits start with.</summary>
public sealed class AndroidApplication
{
    public string PackageName { get; set; } = "com.qelvorn.block";
}

/// <summary>The system settings store an activity's resolver reads.</summary>
public sealed class ContentResolver
{
    public readonly Dictionary<string, int> SystemInts = new(StringComparer.Ordinal) { ["accelerometer_rotation"] = 1 };
}

/// <summary>"android.os.Build$VERSION": the API level of the device.</summary>
public sealed class BuildVersion
{
    public int SDK_INT = 33;
}

/// <summary>"android.provider.Settings$System": integer system settings.</summary>
public sealed class SettingsSystem
{
    /// <summary>The setting's value; a missing setting fails as the platform's "setting not found" does.</summary>
    public int getInt(ContentResolver resolver, string name)
    {
        if (resolver.SystemInts.TryGetValue(name, out int value)) return value;
        throw new InvalidOperationException($"Settings$SettingNotFoundException: {name}");
    }
}

/// <summary>The native splash screen of the app.</summary>
public sealed class SplashScreen
{
    public bool Hidden { get; private set; }

    /// <summary>When set, hiding fails (a broken native part).</summary>
    public bool Fail { get; set; }

    public void hideSplash()
    {
        if (Fail) throw new InvalidOperationException("splash is not available");
        Hidden = true;
    }
}

/// <summary>Notch and safe-area facts of the screen (none on the desktop).</summary>
public sealed class NotchUtils
{
    public bool HasNotch { get; set; }
    public int NotchSize { get; set; }
    public int[] SafeArea { get; } = new int[4];
    public int SafeAreaCalls { get; private set; }

    public bool isNotch() => HasNotch;
    public int getNotchSize() => NotchSize;

    public int getSafeArea(int direction)
    {
        SafeAreaCalls++;
        return SafeArea[direction];
    }
}

/// <summary>The Harmony system check.</summary>
public sealed class HarmonyOs
{
    public bool IsHarmony { get; set; }
    public bool isHarmony() => IsHarmony;
}

/// <summary>Statics of Google's availability class: its instance.</summary>
public sealed class GoogleApiAvailabilityClassStatics
{
    public GoogleApiAvailability Instance { get; } = new();
    public GoogleApiAvailability getInstance() => Instance;
}

/// <summary>The Play services availability check; 0 means available.</summary>
public sealed class GoogleApiAvailability
{
    public int Result { get; set; }
    public int isGooglePlayServicesAvailable(Activity activity) => Result;
}

/// <summary>
/// "android.os.Vibrator": records the last <see cref="Capacity"/> vibrations asked of it, in order, as plain values;
/// nothing is formatted until <see cref="Calls"/> is read, so a long session keeps a fixed amount of memory.
/// </summary>
public sealed class Vibrator
{
    /// <summary>How many of the latest calls are kept.</summary>
    public const int Capacity = 64;

    private enum Kind : byte { Timed, Pattern, OneShot, Waveform }

    private struct Call
    {
        public Kind Kind;
        public long Milliseconds;
        public int Amplitude;
        public long[]? Timings;
        public int[]? Amplitudes;
        public int Repeat;
    }

    private readonly Call[] _calls = new Call[Capacity];
    private int _next;

    /// <summary>Whether the device has vibration hardware.</summary>
    public bool HasHardware { get; set; } = true;

    /// <summary>How many vibrations were asked for since the device was made (kept or not).</summary>
    public long Count { get; private set; }

    /// <summary>
    /// The kept calls, oldest first, as text: "oneshot 20 40", "waveform 0,10,100,10 0,30,0,40 -1", "timed 20",
    /// "pattern 0,10,100,10 -1". Formatted on each read.
    /// </summary>
    public List<string> Calls
    {
        get
        {
            int kept = (int)Math.Min(Count, Capacity);
            var list = new List<string>(kept);
            for (int i = 0; i < kept; i++) list.Add(Describe(_calls[(_next - kept + i + Capacity) % Capacity]));
            return list;
        }
    }

    public bool hasVibrator() => HasHardware;

    public void vibrate(long milliseconds) => Add(new Call { Kind = Kind.Timed, Milliseconds = milliseconds });

    public void vibrate(long[] timings, int repeat) => Add(new Call { Kind = Kind.Pattern, Timings = timings, Repeat = repeat });

    public void vibrate(VibrationEffect effect) => Add(effect.Timings == null
        ? new Call { Kind = Kind.OneShot, Milliseconds = effect.Milliseconds, Amplitude = effect.Amplitude }
        : new Call { Kind = Kind.Waveform, Timings = effect.Timings, Amplitudes = effect.Amplitudes, Repeat = effect.Repeat });

    /// <summary>Forgets the kept calls and the count.</summary>
    public void Clear()
    {
        Array.Clear(_calls);
        _next = 0;
        Count = 0;
    }

    private void Add(in Call call)
    {
        _calls[_next] = call;
        _next = (_next + 1) % Capacity;
        Count++;
    }

    private static string Describe(in Call c) => c.Kind switch
    {
        Kind.Timed => $"timed {c.Milliseconds}",
        Kind.Pattern => $"pattern {string.Join(",", c.Timings!)} {c.Repeat}",
        Kind.OneShot => $"oneshot {c.Milliseconds} {c.Amplitude}",
        _ => $"waveform {string.Join(",", c.Timings!)} {string.Join(",", c.Amplitudes ?? Array.Empty<int>())} {c.Repeat}",
    };
}

/// <summary>An "android.os.VibrationEffect": a one-shot or a waveform.</summary>
public sealed class VibrationEffect
{
    public long Milliseconds;
    public int Amplitude;
    public long[]? Timings;
    public int[]? Amplitudes;
    public int Repeat;
}

/// <summary>Statics of "android.os.VibrationEffect"; a test may switch the effects off (they then return null).</summary>
public sealed class VibrationEffectStatics
{
    public bool Available { get; set; } = true;

    public VibrationEffect? createOneShot(long milliseconds, int amplitude) =>
        Available ? new VibrationEffect { Milliseconds = milliseconds, Amplitude = amplitude } : null;

    public VibrationEffect? createWaveform(long[] timings, int[] amplitudes, int repeat) =>
        Available ? new VibrationEffect { Timings = (long[])timings.Clone(), Amplitudes = (int[])amplitudes.Clone(), Repeat = repeat } : null;
}
