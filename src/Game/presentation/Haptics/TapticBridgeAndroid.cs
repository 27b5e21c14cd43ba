/*
 * Plays haptics by calling the Android vibrator service through Java objects. Play is the way in:
 * a positive duration and strength give a timed pulse, otherwise the type picks a fixed pulse or
 * pattern, and OneShot or Waveform sends it in the form the API level allows. The service, the
 * effect class and the level are looked up on first use and kept. Without a service the calls do
 * nothing, and Java exceptions are caught here instead of reaching the caller.
 */
using Engine;

namespace QV.Taptic;

/// <summary>
/// Haptics through the Android vibrator service: each type is a fixed one-shot or a fixed waveform; from API level
/// 26 with amplitudes through vibration effects, below it the plain timed vibration.
/// </summary>
public sealed class TapticBridgeAndroid : ITapticBridge
{
    public const int MIN_SDK_VERSION = 26;
    public const string PlayerClass = "com.qelvorn.engine.player.GamePlayer";
    public const string VibrationEffectClassName = "android.os.VibrationEffect";

    /// <summary>
    /// Milliseconds, held as long to match the Java long that the vibration calls take.
    /// </summary>
    public const long LightDuration = 20;
    public const long HeavyDuration = 80;
    public const int LightAmplitude = 40;
    public const int HeavyAmplitude = 150;
    /// <summary>Length of the plain device vibration of <see cref="TapticType.Vibrate"/>, in ms.</summary>
    public const long DefaultVibrateDuration = 400;

    /// <summary>
    /// Pauses and pulses in turn, in ms, starting with a pause: 0 off, 10 on, 100 off, 10 on, 120
    /// ms in all. The amplitude arrays pair with it by index, so they need the same length and a 0
    /// at each pause.
    /// </summary>
    private static readonly long[] _successPattern = { 0, 10, 100, 10 };
    private static readonly long[] _warningPattern = _successPattern;
    private static readonly long[] _failurePattern = _successPattern;
    private static readonly int[] _successPatternAmplitude = { 0, 30, 0, 40 };
    private static readonly int[] _warningPatternAmplitude = { 0, 50, 0, 40 };
    private static readonly int[] _failurePatternAmplitude = { 0, 60, 0, 40 };

    private AndroidJavaObject? currentActivity;
    private AndroidJavaObject? androidVibrator;
    private AndroidJavaClass? vibrationEffectClass;
    /// <summary>
    /// Tells a service not looked up yet from one looked up and absent, since the object is null in
    /// both cases.
    /// </summary>
    private bool _activityRead;
    private bool _effectClassRead;
    private int sdkVersion = -1;

    private AndroidJavaObject? Vibrator
    {
        get
        {
            if (_activityRead) return androidVibrator;
            // Set before the attempt, so a failed lookup is kept as null and not repeated, with
            // its warning, at each haptic.
            _activityRead = true;
            try
            {
                using var player = new AndroidJavaClass(PlayerClass);
                currentActivity = player.GetStatic<AndroidJavaObject>("currentActivity");
                androidVibrator = currentActivity?.Call<AndroidJavaObject>("getSystemService", "vibrator");
            }
            catch (AndroidJavaException e)
            {
                Debug.LogWarning($"[Taptic] no vibrator service: {e.Message}");
                androidVibrator = null;
            }
            return androidVibrator;
        }
    }

    private AndroidJavaClass? EffectClass
    {
        get
        {
            if (_effectClassRead) return vibrationEffectClass;
            _effectClassRead = true;
            try
            {
                vibrationEffectClass = new AndroidJavaClass(VibrationEffectClassName);
            }
            catch (AndroidJavaException)
            {
                // Null sends OneShot to the plain timed vibration, while Waveform then plays
                // nothing.
                vibrationEffectClass = null;
            }
            return vibrationEffectClass;
        }
    }

    /// <summary>
    /// The Android API level, read once from the operating-system description (the three characters after its first
    /// "-"). A description without a level there counts as a modern device, so the amplitude calls are used.
    /// </summary>
    public int SdkVersion
    {
        get
        {
            // The -1 means not read yet. A parsed level has no sign and so is never negative,
            // which keeps this to one parse.
            if (sdkVersion < 0) sdkVersion = ParseApiLevel(SystemInfo.operatingSystem);
            return sdkVersion;
        }
    }

    internal static int ParseApiLevel(string? description)
    {
        if (description != null)
        {
            int dash = description.IndexOf('-');
            if (dash >= 0)
            {
                // Reads up to three digits after the dash: "API-33 (x)" stops at the space and
                // gives 33. With no digit there, end equals start and the fallback below applies.
                int start = dash + 1, end = start;
                while (end < description.Length && end - start < 3 && char.IsAsciiDigit(description[end])) end++;
                if (end > start && int.TryParse(description.AsSpan(start, end - start), out int level)) return level;
            }
        }
        return MIN_SDK_VERSION;
    }

    /// <summary>
    /// TapticEngine asks this before it accepts a module. A missing service, a device without a
    /// vibrator and a failed call all answer false.
    /// </summary>
    public bool IsSupported()
    {
        var vibrator = Vibrator;
        if (vibrator == null) return false;
        try
        {
            return vibrator.Call<bool>("hasVibrator");
        }
        catch (AndroidJavaException e)
        {
            Debug.LogWarning($"[Taptic] hasVibrator failed: {e.Message}");
            return false;
        }
    }

    public void Play(TapticType type, float duration, float strength)
    {
        try
        {
            // Curve haptics arrive with both values positive and become one pulse whatever their
            // type: 0.5 s gives 500 ms at 255, the highest amplitude. Single haptics pass -1 twice
            // and go on to the switch, where the -1 given to Waveform means no repeat.
            if (duration > 0 && strength > 0)
            {
                OneShot((long)(duration * 1000), 255);
                return;
            }
            switch (type)
            {
                case TapticType.Success: Waveform(_successPattern, _successPatternAmplitude, -1); break;
                case TapticType.Warning: Waveform(_warningPattern, _warningPatternAmplitude, -1); break;
                case TapticType.Failure: Waveform(_failurePattern, _failurePatternAmplitude, -1); break;
                case TapticType.Light: OneShot(LightDuration, LightAmplitude); break;
                case TapticType.Medium: OneShot(10, 60); break;
                case TapticType.Heavy: OneShot(HeavyDuration, HeavyAmplitude); break;
                // Uses the plain vibration at every API level, so no amplitude is given.
                case TapticType.Vibrate: Vibrator?.Call("vibrate", DefaultVibrateDuration); break;
                case TapticType.Selection: OneShot(LightDuration, LightAmplitude); break;
            }
        }
        catch (NullReferenceException e)
        {
            Debug.Log($"[Taptic] {e.StackTrace}");
        }
        catch (AndroidJavaException e)
        {
            // The failure ends in the log, so a haptic that cannot play does not interrupt the
            // code that asked for it.
            Debug.LogWarning($"[Taptic] {type} failed: {e.Message}");
        }
    }

    private void OneShot(long ms, int amplitude)
    {
        var vibrator = Vibrator;
        if (vibrator == null) return;
        var effects = SdkVersion >= MIN_SDK_VERSION ? EffectClass : null;
        if (effects != null)
        {
            var effect = effects.CallStatic<AndroidJavaObject>("createOneShot", ms, amplitude);
            if (effect != null)
            {
                vibrator.Call("vibrate", effect);
                return;
            }
        }
        // Reached below level 26 and when no effect could be made: the length is kept and the
        // amplitude dropped.
        vibrator.Call("vibrate", ms);
    }

    private void Waveform(long[] timings, int[] amplitudes, int repeat)
    {
        var vibrator = Vibrator;
        if (vibrator == null) return;
        // The older call takes timings alone. Success, Warning and Failure share one timing array
        // and differ only in amplitude, so below level 26 they vibrate alike.
        if (SdkVersion < MIN_SDK_VERSION)
        {
            vibrator.Call("vibrate", timings, repeat);
            return;
        }
        var effect = EffectClass?.CallStatic<AndroidJavaObject>("createWaveform", timings, amplitudes, repeat);
        if (effect != null) vibrator.Call("vibrate", effect);
    }
}
