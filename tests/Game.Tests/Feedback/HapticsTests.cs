/*
 * Checks which Android vibrator calls the haptic types lead to, and how the on/off switch is
 * stored. A simulated device records the calls as strings; Manager builds a VibrateManager,
 * PlayVibrate goes through to the device, and Calls reads the record. The constructor registers
 * the device classes and a new store for each test, and Dispose resets the static device
 * description and bridge. Two tests go round the manager, one to the Android bridge and one to the
 * module that picks a chain for a curve.
 */
using AndroidSim.Device;
using Data;
using Engine;
using Presentation;
using QV.Taptic;
using Store;

namespace Game.Tests.Feedback;

/// <summary>
/// It builds no view fixture but joins the same collection, so that xUnit does not run it beside
/// classes that use the same static state.
/// </summary>
[Collection("Views")]
public sealed class HapticsTests : IDisposable
{
    public HapticsTests()
    {
        DeviceClasses.Register();
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
    }

    public void Dispose()
    {
        SystemInfo.SetDevice(null, null);
        AndroidBridge.Reset();
    }

    private static List<string> Calls => DeviceClasses.Vibrator!.Calls;

    private static VibrateManager Manager(bool on)
    {
        var mgr = new VibrateManager { Settings = new SettingsDataManager() };
        mgr.Init(on);
        return mgr;
    }

    /// <summary>
    /// A waveform lists its timings in ms, its strengths and the repeat index, where -1 means no
    /// repeat. Success waits 0 ms, vibrates 10 ms at strength 30, pauses 100 ms and vibrates 10 ms
    /// at 40. A one-shot gives ms and strength, a timed call only ms. A null call means that the
    /// type must reach the device with nothing.
    /// </summary>
    [Theory]
    [InlineData(TapticType.Success, "waveform 0,10,100,10 0,30,0,40 -1")]
    [InlineData(TapticType.Warning, "waveform 0,10,100,10 0,50,0,40 -1")]
    [InlineData(TapticType.Failure, "waveform 0,10,100,10 0,60,0,40 -1")]
    [InlineData(TapticType.Light, "oneshot 20 40")]
    [InlineData(TapticType.Medium, "oneshot 10 60")]
    [InlineData(TapticType.Heavy, "oneshot 80 150")]
    [InlineData(TapticType.Selection, "oneshot 20 40")]
    [InlineData(TapticType.Vibrate, "timed 400")]
    [InlineData(TapticType.None, null)]
    [InlineData(TapticType.Curve, null)]
    public void Each_type_makes_its_platform_call(TapticType type, string? call)
    {
        Manager(true).PlayVibrate(type);
        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, Calls);
    }

    /// <summary>
    /// Vibration effects with a strength exist from API level 26 on. At 25 the same types therefore
    /// use the older pattern and timed calls, and the strengths drop out: Light goes from "oneshot
    /// 20 40" to "timed 20".
    /// </summary>
    [Theory]
    [InlineData("Android OS 7.1 / API-25 (desktop)", TapticType.Success, "pattern 0,10,100,10 -1")]
    [InlineData("Android OS 7.1 / API-25 (desktop)", TapticType.Light, "timed 20")]
    [InlineData("Android OS 13 / API-33 (desktop)", TapticType.Light, "oneshot 20 40")]
    [InlineData("a desktop without a level", TapticType.Warning, "waveform 0,10,100,10 0,50,0,40 -1")]
    [InlineData("Linux-abc", TapticType.Heavy, "oneshot 80 150")]
    public void The_api_level_picks_the_calls_and_an_unreadable_one_counts_as_modern(string os, TapticType type, string call)
    {
        SystemInfo.SetDevice(os, null);
        Manager(true).PlayVibrate(type);
        Assert.Equal(new[] { call }, Calls);
    }

    [Fact]
    public void A_chain_with_a_length_and_strength_is_a_full_strength_one_shot()
    {
        // The length is given in seconds, so 0.2 becomes 200 ms. The strength of 0.5 is not
        // scaled: the call uses 255, the platform's highest value.
        new TapticBridgeAndroid().Play(TapticType.Light, 0.2f, 0.5f);
        Assert.Equal(new[] { "oneshot 200 255" }, Calls);
    }

    [Fact]
    public void Without_effects_one_shots_fall_back_to_the_timed_call_and_waveforms_do_nothing()
    {
        // Medium keeps its 10 ms and loses its strength of 60. Success has no such fallback, so
        // the list holds one call and not two.
        DeviceClasses.VibrationEffects.Available = false;
        var mgr = Manager(true);
        mgr.PlayVibrate(TapticType.Medium);
        mgr.PlayVibrate(TapticType.Success);
        Assert.Equal(new[] { "timed 10" }, Calls);
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_calls()
    {
        var mgr = Manager(true);
        int asked = Vibrator.Capacity * 3 + 5;
        // Only the last request is Heavy, so finding it at the end and a Light at the start shows
        // that the record runs from oldest to newest. Count goes on counting the calls that have
        // dropped out of the list.
        for (int i = 0; i < asked; i++) mgr.PlayVibrate(i == asked - 1 ? TapticType.Heavy : TapticType.Light);
        var vibrator = DeviceClasses.Vibrator!;
        Assert.Equal(asked, vibrator.Count);
        Assert.Equal(Vibrator.Capacity, Calls.Count);
        Assert.Equal("oneshot 80 150", Calls[^1]);
        Assert.Equal("oneshot 20 40", Calls[0]);
        vibrator.Clear();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Vibration_off_or_no_hardware_makes_no_platform_call()
    {
        var off = Manager(false);
        foreach (var type in Enum.GetValues<TapticType>()) off.PlayVibrate(type);
        Assert.Empty(Calls);

        DeviceClasses.Vibrator!.HasHardware = false;
        var mgr = Manager(true);
        mgr.PlayVibrate(TapticType.Heavy);
        Assert.Empty(Calls);

        DeviceClasses.Player.currentActivity.Vibrator = null;
        // With no vibrator at all there is nothing to assert on: the case passes if no exception
        // is thrown.
        Manager(true).PlayVibrate(TapticType.Heavy);
    }

    [Fact]
    public void The_switch_writes_the_value_it_is_given_and_an_equal_value_touches_nothing()
    {
        var mgr = Manager(true);
        // The manager still holds true, so the next call sees no change and leaves the store at
        // false. Setting false changes the manager's own state, and only then does true count as a
        // change that is written to the store.
        StoreRoot.Inst.Settings.IsVibrate = false;   // changed elsewhere
        mgr.SetVibrateState(true);
        Assert.False(StoreRoot.Inst.Settings.IsVibrate);
        mgr.SetVibrateState(false);
        Assert.False(StoreRoot.Inst.Settings.IsVibrate);
        Assert.False(mgr.IsVibrateOn);
        mgr.SetVibrateState(true);
        Assert.True(StoreRoot.Inst.Settings.IsVibrate);
    }

    /// <summary>
    /// A duration of -1 sets no length limit. At strength 0.12 Light is the closest: it fits a
    /// limit of 0.1 but not one of 0.05, and then the result is None, not a shorter chain of
    /// another strength.
    /// </summary>
    [Theory]
    [InlineData(0.55f, -1f, TapticType.Heavy)]     // Success and Heavy tie at 0.5: the later one wins; no length limit
    [InlineData(0.35f, 0.1f, TapticType.Medium)]
    [InlineData(0.12f, 0.1f, TapticType.Light)]
    [InlineData(0.12f, 0.05f, TapticType.None)]    // only Light is closest in strength, and it is longer than the limit
    [InlineData(0.01f, -1f, TapticType.None)]
    public void Curve_chains_are_chosen_by_strength_then_length(float strength, float duration, TapticType expected)
    {
        var module = new TapticAnimationCurveImpl();
        module.Initialize(new TapticEngine(new TapticBridgeDummy()));
        // ChooseChain takes the duration first and the strength second, the reverse of the order
        // in the rows above.
        Assert.Equal(expected, module.ChooseChain(duration, strength, false).tapticType);
    }
}
