using Engine;

namespace Platform.Native.Android;

/// <summary>The few direct calls into Android classes that the game makes.</summary>
public static class AndroidNativeBridge
{
    public const int AutoRotationOn = 1;

    /// <summary>The engine player's class, whose static "currentActivity" is the activity the game runs in.</summary>
    public const string PlayerClass = "com.qelvorn.engine.player.GamePlayer";
    public const string SplashClass = "com.qelvorn.block.splash.SplashScreen";
    public const string BuildVersionClass = "android.os.Build$VERSION";
    public const string NotchUtilsClass = "com.qelvorn.block.util.NotchUtils";
    public const string HarmonyOsClass = "com.qelvorn.block.util.HarmonyOs";
    public const string SettingsSystemClass = "android.provider.Settings$System";
    public const string GoogleApiAvailabilityClass = "com.google.android.gms.common.GoogleApiAvailability";
    public const string AccelerometerRotation = "accelerometer_rotation";

    /// <summary>Hides the native splash screen; a failure reaches the caller.</summary>
    public static void HideSplash()
    {
        using var splash = new AndroidJavaClass(SplashClass);
        splash.CallStatic("hideSplash");
    }

    /// <summary>Whether Google Play services are available (their check answers 0).</summary>
    public static bool IsPlayServicesAvailable()
    {
        using var availabilityClass = new AndroidJavaClass(GoogleApiAvailabilityClass);
        using var availability = availabilityClass.CallStatic<AndroidJavaObject>("getInstance");
        using var activity = CurrentActivity();
        return availability.Call<int>("isGooglePlayServicesAvailable", activity) == 0;
    }

    /// <summary>The Android API level.</summary>
    public static int GetSDKVersion()
    {
        using var version = new AndroidJavaClass(BuildVersionClass);
        return version.GetStatic<int>("SDK_INT");
    }

    /// <summary>Asks the notch utilities; <paramref name="height"/> is written only when there is a notch.</summary>
    public static void InitNotch(out bool isNotch, ref int height)
    {
        using var notch = new AndroidJavaClass(NotchUtilsClass);
        isNotch = notch.CallStatic<bool>("isNotch");
        if (isNotch) height = notch.CallStatic<int>("getNotchSize");
    }

    /// <summary>The safe-area inset in pixels for a direction 0 to 3; 0 without any call for other directions.</summary>
    public static int GetSafeArea(int direction)
    {
        if (direction < 0 || direction > 3) return 0;
        using var notch = new AndroidJavaClass(NotchUtilsClass);
        return notch.CallStatic<int>("getSafeArea", direction);
    }

    public static bool IsHarmonyOs()
    {
        using var harmony = new AndroidJavaClass(HarmonyOsClass);
        return harmony.CallStatic<bool>("isHarmony");
    }

    /// <summary>
    /// Whether the system rotation setting is on. Reading the setting failing answers false; failing to reach the
    /// activity or its content resolver reaches the caller.
    /// </summary>
    public static bool IsDeviceAutoRotation()
    {
        using var activity = CurrentActivity();
        using var resolver = activity.Call<AndroidJavaObject>("getContentResolver");
        try
        {
            using var settings = new AndroidJavaClass(SettingsSystemClass);
            return settings.CallStatic<int>("getInt", resolver, AccelerometerRotation) == AutoRotationOn;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Sends the app to the background instead of ending it.</summary>
    public static void MoveTaskToBack()
    {
        using var activity = CurrentActivity();
        activity.Call<bool>("moveTaskToBack", true);
    }

    private static AndroidJavaObject CurrentActivity()
    {
        using var player = new AndroidJavaClass(PlayerClass);
        return player.GetStatic<AndroidJavaObject>("currentActivity")
               ?? throw new AndroidJavaException("the player has no current activity");
    }
}
