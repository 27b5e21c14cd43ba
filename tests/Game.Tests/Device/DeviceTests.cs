/*
 * Tests the device questions of DeviceDefine and DeviceAndroid and the calls AndroidNativeBridge
 * makes into Java classes, which DeviceClasses simulates here. A test sets values on the simulated
 * classes, asks through the bridge or a device, and compares the answers or the calls recorded.
 * Those values and the current device are static, so the constructor registers the classes before
 * each case and Dispose drops the device and resets the engine.
 */
using AndroidSim.Device;
using Engine;
using Platform.Device;
using Platform.Native.Android;

namespace Game.Tests.Device;

public class DeviceTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists when the simulated
    /// classes are registered.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public DeviceTests() => DeviceClasses.Register();

    public void Dispose()
    {
        // A null device brings back the state before Init, so a later test cannot read this one's
        // device.
        DeviceDefine.InitWith(null);
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheDesktopIsAHighLevelDeviceWithoutNotch()
    {
        DeviceDefine.Init();

        Assert.Equal(DeviceLevel.High, DeviceDefine.GetDeviceLevel());
        Assert.True(DeviceDefine.IsHighLevelDevice());
        Assert.False(DeviceDefine.IsNotchScreen());
        // The height is 150 although there is no notch, so the height alone does not tell whether
        // a screen has one.
        Assert.Equal(150, DeviceDefine.GetNotchHeight());
        Assert.False(DeviceDefine.IsTablet());
        Assert.True(DeviceDefine.IsAutoRotation());
        Assert.False(DeviceDefine.IsHarmony());
        Assert.Equal(-1, DeviceDefine.GetSDKVersion());
        Assert.Equal("-1", DeviceDefine.AndroidVersionConvert());
        Assert.All(Enum.GetValues<SafeAreaDirection>(), d => Assert.Equal(0, DeviceDefine.GetSafeArea(d)));
        Assert.False(DeviceDefine.IsLowAspectRatio()); // 1080 x 1920
    }

    [Fact]
    public void QuestionsBeforeInitFail()
    {
        DeviceDefine.InitWith(null);
        Assert.Throws<InvalidOperationException>(() => DeviceDefine.GetDeviceLevel());
    }

    /// <summary>
    /// SDK 27 is low and 28 is high on the same phone screen, which puts the limit between them.
    /// The last row is high by its SDK, but its diagonal of 2264 px / 240 dpi = 9.4 in makes it a
    /// tablet, and that wins.
    /// </summary>
    [Theory]
    [InlineData(27, 1080, 1920, 420f, DeviceLevel.Low)]
    [InlineData(28, 1080, 1920, 420f, DeviceLevel.High)]
    [InlineData(33, 1200, 1920, 240f, DeviceLevel.Low)] // a tablet is always low
    public void AndroidDeviceLevel(int sdk, int width, int height, float dpi, DeviceLevel level)
    {
        DeviceClasses.Version.SDK_INT = sdk;
        var device = new DeviceAndroid(width, height, dpi);
        Assert.Equal(level, device.GetDeviceLevelImpl());
        Assert.Equal(sdk, device.GetSDKVersionImpl());
        Assert.False(device.IsNotchScreenImpl());
        Assert.Equal(0, device.GetNotchHeightImpl());
    }

    /// <summary>
    /// The last argument is the limit: 1920 / 1080 = 1.78 lies above 1.58 and is not low, while
    /// 2048 / 1536 = 1.33 and a square's 1 lie below it.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)] // 1.7777778
    [InlineData(1536, 2048, true)] // 1.3333334
    [InlineData(2048, 1536, true)]
    [InlineData(1000, 1000, true)]
    public void LowAspectRatio(int width, int height, bool low) => Assert.Equal(low, DeviceDefine.IsLowAspectRatio(width, height, 1.58f));

    /// <summary>
    /// The diagonal in pixels divided by the dpi is held against 7 inches: sqrt(1080² + 2400²) =
    /// 2632 px, and 2632 / 420 = 6.3 in, is still a phone.
    /// </summary>
    [Theory]
    [InlineData(1200, 1920, 240f, true)] // 2264.1 px, 9.4 in
    [InlineData(1080, 2400, 420f, false)] // 6.3 in
    public void Tablet(int width, int height, float dpi, bool tablet) => Assert.Equal(tablet, DeviceDefine.IsTabletScreen(width, height, dpi, 7.0f));

    /// <summary>
    /// Levels up to 27 give major and minor numbers, 28 and 31 the major number alone. The levels 0
    /// and 33 have no text and give "-1", as the desktop does.
    /// </summary>
    [Theory]
    [InlineData(1, "1.0")]
    [InlineData(6, "2.0")]
    [InlineData(10, "2.3")]
    [InlineData(13, "3.0")]
    [InlineData(18, "4.1")]
    [InlineData(20, "4.4")]
    [InlineData(27, "8.1")]
    [InlineData(28, "9")]
    [InlineData(31, "12")]
    [InlineData(33, "-1")]
    [InlineData(0, "-1")]
    public void AndroidVersionTexts(int api, string text) => Assert.Equal(text, DeviceDefine.AndroidVersionText(api));

    [Fact]
    public void TheBridgeCallsTheSimulatedClasses()
    {
        DeviceClasses.Version.SDK_INT = 30;
        DeviceClasses.Notch.HasNotch = true;
        DeviceClasses.Notch.NotchSize = 88;
        // Stored under Top and read below with 0, so the test also fixes Top as direction 0.
        DeviceClasses.Notch.SafeArea[(int)SafeAreaDirection.Top] = 96;
        DeviceClasses.Harmony.IsHarmony = true;

        AndroidNativeBridge.HideSplash();
        // A value no notch would have, so that 88 afterwards proves the bridge wrote it.
        int height = -5;
        AndroidNativeBridge.InitNotch(out bool isNotch, ref height);
        AndroidNativeBridge.MoveTaskToBack();

        Assert.True(DeviceClasses.Splash.Hidden);
        Assert.Equal(30, AndroidNativeBridge.GetSDKVersion());
        Assert.True(isNotch);
        Assert.Equal(88, height);
        Assert.Equal(96, AndroidNativeBridge.GetSafeArea(0));
        Assert.True(AndroidNativeBridge.IsHarmonyOs());
        Assert.True(AndroidNativeBridge.IsPlayServicesAvailable());
        Assert.Equal(1, DeviceClasses.Player.currentActivity.MovedToBackCount);
    }

    /// <summary>
    /// The caller's own height must survive, so a default set before the call stays in force.
    /// </summary>
    [Fact]
    public void WithoutANotchTheHeightIsLeftAlone()
    {
        int height = 42;
        AndroidNativeBridge.InitNotch(out bool isNotch, ref height);
        Assert.False(isNotch);
        Assert.Equal(42, height);
    }

    /// <summary>
    /// The values just outside 0 to 3. The call count shows that the bridge answers 0 itself,
    /// without reaching the Java class.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void ASafeAreaOutsideTheFourDirectionsAsksNothing(int direction)
    {
        Assert.Equal(0, AndroidNativeBridge.GetSafeArea(direction));
        Assert.Equal(0, DeviceClasses.Notch.SafeAreaCalls);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)] // the setting is missing
    public void AutoRotation(int value, bool present, bool on)
    {
        // The setting is removed and not set to 0, because a missing entry is a case of its own
        // and must read as off.
        var settings = DeviceClasses.Player.currentActivity.Resolver.SystemInts;
        if (present) settings["accelerometer_rotation"] = value;
        else settings.Remove("accelerometer_rotation");
        Assert.Equal(on, AndroidNativeBridge.IsDeviceAutoRotation());
    }

    [Fact]
    public void FailuresOfTheSplashAndTheActivityReachTheCaller()
    {
        DeviceClasses.Splash.Fail = true;
        Assert.Throws<AndroidJavaException>(AndroidNativeBridge.HideSplash);

        // With the player class gone the activity cannot be found, and the exception must come
        // through instead of turning into "off". The constructor registers the classes again for
        // the next test.
        AndroidBridge.UnregisterClass(DeviceClasses.PlayerClass);
        Assert.Throws<AndroidJavaException>(() => AndroidNativeBridge.IsDeviceAutoRotation());
    }

    /// <summary>
    /// Classes are looked up by name and both sides hold their own constants, so a name changed on
    /// one side would leave the bridge without its simulated class.
    /// </summary>
    [Fact]
    public void TheGameAndTheSimulationAgreeOnClassNames()
    {
        Assert.Equal(DeviceClasses.PlayerClass, AndroidNativeBridge.PlayerClass);
        Assert.Equal(DeviceClasses.SplashClass, AndroidNativeBridge.SplashClass);
        Assert.Equal(DeviceClasses.BuildVersionClass, AndroidNativeBridge.BuildVersionClass);
        Assert.Equal(DeviceClasses.NotchUtilsClass, AndroidNativeBridge.NotchUtilsClass);
        Assert.Equal(DeviceClasses.HarmonyOsClass, AndroidNativeBridge.HarmonyOsClass);
        Assert.Equal(DeviceClasses.SettingsSystemClass, AndroidNativeBridge.SettingsSystemClass);
        Assert.Equal(DeviceClasses.GoogleApiAvailabilityClass, AndroidNativeBridge.GoogleApiAvailabilityClass);
    }
}
