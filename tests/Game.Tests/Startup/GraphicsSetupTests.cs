/*
 * Calls the launcher's graphics and drag-threshold steps directly, without a game start, and reads
 * the results back from the engine's static state. Each test first gives the headless host a
 * window size and runs a frame, then calls the step. The resolution test also installs a device
 * with a fixed level, which Dispose removes again together with the scale kept in GameDef.
 */
using Engine;
using Engine.EventSystems;
using Platform.Device;

namespace Game.Tests.Startup;

/// <summary>The launcher's graphics step on a headless screen: frame rate, quality, resolution and drag threshold.</summary>
public sealed class GraphicsSetupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        DeviceDefine.InitWith(null);
        global::Launcher.GameDef.ResetForTests();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Only the level varies between cases; the other answers are constants, so a change in the
    /// result comes from the level or the screen size.
    /// </summary>
    private sealed class FixedLevelDevice(DeviceLevel level) : IDeviceImpl
    {
        public DeviceLevel GetDeviceLevelImpl() => level;
        public int GetSDKVersionImpl() => 33;
        public bool IsLowAspectRatioImpl() => false;
        public bool IsNotchScreenImpl() => false;
        public int GetNotchHeightImpl() => 0;
        public bool IsAutoRotationImpl() => false;
        public bool IsTabletImpl() => false;
        public void QuitAppImpl() { }
        public bool IsHarmony() => false;
        public int GetSafeArea(SafeAreaDirection direction) => 0;
    }

    /// <summary>
    /// The scale is new width over old width and applies to the height too: 640 / 700 is 0.9142857,
    /// and 1560 times that is 1426.29, kept as 1426. The last two cases stay at scale 1, one for
    /// its width of 640 and one for its High level.
    /// </summary>
    [Theory]
    [InlineData(DeviceLevel.Low, 1080, 2400, 720, 1600, 0.6666667f)]
    [InlineData(DeviceLevel.None, 700, 1560, 640, 1426, 0.9142857f)]
    [InlineData(DeviceLevel.Low, 640, 1136, 640, 1136, 1f)]
    [InlineData(DeviceLevel.High, 1080, 2400, 1080, 2400, 1f)]
    public void TheGraphicsStepNarrowsOnlyWideScreensOfDevicesBelowHigh(DeviceLevel level, int w, int h, int tw, int th, float scale)
    {
        _host.ScreenWidth = w;
        _host.ScreenHeight = h;
        _host.Step();
        DeviceDefine.InitWith(new FixedLevelDevice(level));

        Launcher.Launcher.SetGraphic(3, 60);

        Assert.Equal((tw, th), (Screen.width, Screen.height));
        Assert.Equal(scale, global::Launcher.GameDef.ResolutionScale, 6);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.False(Input.multiTouchEnabled);
    }

    /// <summary>
    /// One percent of 1440 is 14.4, which becomes 14, and of 1080 is 10.8, which becomes 10 and not
    /// 11. The landscape case gives 10 as well, because the shorter side counts and not the width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 10)]
    [InlineData(1440, 3200, 14)]
    [InlineData(2400, 1080, 10)]
    public void TheDragThresholdIsOnePercentOfTheShorterSideTruncated(int w, int h, int pixels)
    {
        _host.ScreenWidth = w;
        _host.ScreenHeight = h;
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        // Starting from 0 makes sure the expected number was written by the call below.
        events.pixelDragThreshold = 0;
        _host.Step();

        Launcher.Launcher.SetPixelDragThreshold(0.01f);

        Assert.Equal(pixels, events.pixelDragThreshold);
    }
}
