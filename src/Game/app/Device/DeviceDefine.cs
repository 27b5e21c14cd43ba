/*
 * Answers questions about the device through one implementation chosen at start-up.
 * DeviceDefine.Init must run first; from then on each static query forwards to the chosen
 * IDeviceImpl. DeviceAndroid measures the screen and API level once in its constructor and asks
 * the native bridge afresh for rotation, safe area and Harmony, while DeviceEditor returns
 * constants apart from the aspect-ratio answer. Both constructors call back into DeviceDefine's
 * pure screen helpers, which need no implementation to be set.
 */
namespace Platform.Device;

public enum DeviceLevel
{
    /// <summary>
    /// Neither implementation returns this value; they answer only Low or High.
    /// </summary>
    None = 0,
    Low = 1,
    High = 2,
}

public enum SafeAreaDirection
{
    /// <summary>
    /// The numbers are passed to the native bridge as they are, and it answers 0 for anything
    /// outside 0 to 3, so renumbering changes which side is asked for.
    /// </summary>
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
}

/// <summary>One way of answering the device questions.</summary>
public interface IDeviceImpl
{
    DeviceLevel GetDeviceLevelImpl();
    int GetSDKVersionImpl();
    bool IsLowAspectRatioImpl();
    bool IsNotchScreenImpl();
    int GetNotchHeightImpl();
    bool IsAutoRotationImpl();
    bool IsTabletImpl();
    void QuitAppImpl();
    bool IsHarmony();
    int GetSafeArea(SafeAreaDirection direction);
}

/// <summary>Classifies the device once at start-up and answers the device questions.</summary>
public static class DeviceDefine
{
    /// <summary>
    /// Null until Init or InitWith sets it; Init replaces whatever is there and classifies the
    /// device again.
    /// </summary>
    private static IDeviceImpl? _deviceImpl;

    /// <summary>Whether the game runs inside an Android player (the desktop build never does).</summary>
    internal static bool RunsOnAndroid => OperatingSystem.IsAndroid();

    /// <summary>Chooses the implementation: the Android one on an Android device, the fixed-value one elsewhere.</summary>
    public static void Init() => _deviceImpl = RunsOnAndroid ? new DeviceAndroid() : new DeviceEditor();

    /// <summary>Test hook: sets the implementation directly (null forgets it).</summary>
    internal static void InitWith(IDeviceImpl? impl) => _deviceImpl = impl;

    /// <summary>
    /// Every query passes through here, so a call made too early fails with a clear message instead
    /// of a null reference.
    /// </summary>
    private static IDeviceImpl Impl => _deviceImpl ?? throw new InvalidOperationException("DeviceDefine.Init has not run");

    public static DeviceLevel GetDeviceLevel() => Impl.GetDeviceLevelImpl();
    public static int GetSDKVersion() => Impl.GetSDKVersionImpl();
    public static bool IsHighLevelDevice() => Impl.GetDeviceLevelImpl() == DeviceLevel.High;
    public static bool IsLowAspectRatio() => Impl.IsLowAspectRatioImpl();
    public static bool IsNotchScreen() => Impl.IsNotchScreenImpl();
    public static int GetNotchHeight() => Impl.GetNotchHeightImpl();
    public static bool IsAutoRotation() => Impl.IsAutoRotationImpl();
    public static bool IsTablet() => Impl.IsTabletImpl();
    public static void QuitApp() => Impl.QuitAppImpl();
    public static bool IsHarmony() => Impl.IsHarmony();
    public static int GetSafeArea(SafeAreaDirection direction) => Impl.GetSafeArea(direction);

    /// <summary>The Android version text of the stored API level.</summary>
    public static string AndroidVersionConvert() => AndroidVersionText(Impl.GetSDKVersionImpl());

    /// <summary>
    /// A range gives the text of its first level, so 17 becomes "4.1". Levels above 31, and the -1
    /// that DeviceEditor reports, fall through to "-1".
    /// </summary>
    internal static string AndroidVersionText(int apiLevel) => apiLevel switch
    {
        1 => "1.0",
        2 => "1.1",
        3 => "1.5",
        4 => "1.6",
        >= 5 and <= 7 => "2.0",
        8 => "2.2",
        9 or 10 => "2.3",
        >= 11 and <= 13 => "3.0",
        14 or 15 => "4.0",
        >= 16 and <= 18 => "4.1",
        19 or 20 => "4.4",
        21 => "5.0",
        22 => "5.1",
        23 => "6.0",
        24 => "7.0",
        25 => "7.1",
        26 => "8.0",
        27 => "8.1",
        28 => "9",
        29 => "10",
        30 => "11",
        31 => "12",
        _ => "-1",
    };

    /// <summary>Long side over short side below <paramref name="maxAspectRatio"/> (h is the long side when equal).</summary>
    internal static bool IsLowAspectRatio(int width, int height, float maxAspectRatio)
    {
        int longSide = width > height ? width : height;
        int shortSide = width > height ? height : width;
        // A screen without a size counts as not low, and the division below is never reached with
        // zero.
        if (shortSide <= 0) return false;
        // The cast comes before the division to keep the fraction: 1536 x 2048 gives 1.33, below
        // 1.58 and so low, while 1080 x 1920 gives 1.78 and is not.
        return (float)longSide / shortSide < maxAspectRatio;
    }

    /// <summary>Screen diagonal in inches at or above <paramref name="minTabletSize"/>.</summary>
    internal static bool IsTabletScreen(int width, int height, float dpi, float minTabletSize)
    {
        int sum = unchecked(width * width + height * height);
        float diagonal = MathF.Sqrt(sum);
        // Without this check a dpi of zero would give an infinite size and make the device a
        // tablet.
        if (dpi <= 0) return false;
        // Pixels over dots per inch gives inches: 1600 x 2560 at 320 dpi has a diagonal of about
        // 3019 pixels, so 9.4 inches, which passes a minimum of 7.
        return diagonal / dpi >= minTabletSize;
    }
}

/// <summary>The answers of an Android device, asked through the native bridge.</summary>
public sealed class DeviceAndroid : IDeviceImpl
{
    /// <summary>
    /// Acts as the lower bound of the High level: 27 is Low, 28 and above are High.
    /// </summary>
    public const int MaxSdkVersion = 28;
    public const float MaxAspectRatio = 1.58f;
    public const float MinTabletSize = 7.0f;

    private readonly int _version;
    private readonly DeviceLevel _level;
    private readonly bool _isLowAspectRatio;
    private readonly bool _isNotch;
    private readonly bool _isTablet;
    private readonly int _notchHeight;

    public DeviceAndroid() : this(Engine.Screen.width, Engine.Screen.height, Engine.Screen.dpi)
    {
    }

    /// <summary>
    /// Takes the screen values as arguments but still asks the bridge for the API level, so it
    /// needs the Android classes too. The results are kept, and a later change of screen size does
    /// not alter them.
    /// </summary>
    internal DeviceAndroid(int width, int height, float dpi)
    {
        _version = Native.Android.AndroidNativeBridge.GetSDKVersion();
        _level = _version < MaxSdkVersion ? DeviceLevel.Low : DeviceLevel.High;
        _isLowAspectRatio = DeviceDefine.IsLowAspectRatio(width, height, MaxAspectRatio);
        _isTablet = DeviceDefine.IsTabletScreen(width, height, dpi, MinTabletSize);
        _isNotch = false;
        _notchHeight = 0;
    }

    /// <summary>
    /// A tablet is Low whatever its API level; _level alone does not decide.
    /// </summary>
    public DeviceLevel GetDeviceLevelImpl() => _isTablet ? DeviceLevel.Low : _level;
    public int GetSDKVersionImpl() => _version;
    public bool IsLowAspectRatioImpl() => _isLowAspectRatio;
    public bool IsNotchScreenImpl() => _isNotch;
    public int GetNotchHeightImpl() => _notchHeight;
    /// <summary>
    /// Asked on each call because the player can change the system setting while the game runs.
    /// </summary>
    public bool IsAutoRotationImpl() => Native.Android.AndroidNativeBridge.IsDeviceAutoRotation();
    public bool IsTabletImpl() => _isTablet;
    /// <summary>
    /// Leaves the app in the background, so code after this call can still run.
    /// </summary>
    public void QuitAppImpl() => Native.Android.AndroidNativeBridge.MoveTaskToBack();
    public bool IsHarmony() => Native.Android.AndroidNativeBridge.IsHarmonyOs();
    public int GetSafeArea(SafeAreaDirection direction) => Native.Android.AndroidNativeBridge.GetSafeArea((int)direction);
}

/// <summary>Fixed answers for running without an Android device (the desktop).</summary>
public sealed class DeviceEditor : IDeviceImpl
{
    public const float MaxAspectRatio = 1.58f;

    private readonly bool _isLowAspectRatio;

    public DeviceEditor() : this(Engine.Screen.width, Engine.Screen.height)
    {
    }

    internal DeviceEditor(int width, int height) => _isLowAspectRatio = DeviceDefine.IsLowAspectRatio(width, height, MaxAspectRatio);

    public DeviceLevel GetDeviceLevelImpl() => DeviceLevel.High;
    public int GetSDKVersionImpl() => -1;
    public bool IsLowAspectRatioImpl() => _isLowAspectRatio;
    public bool IsNotchScreenImpl() => false;
    /// <summary>
    /// Nonzero although IsNotchScreenImpl answers false, so the height alone does not tell whether
    /// there is a notch.
    /// </summary>
    public int GetNotchHeightImpl() => 150;
    public bool IsAutoRotationImpl() => true;
    public bool IsTabletImpl() => false;
    public void QuitAppImpl() => Engine.Application.Quit();
    public bool IsHarmony() => false;
    public int GetSafeArea(SafeAreaDirection direction) => 0;
}
