using QV.Taptic;

namespace Presentation;

/// <summary>Haptic feedback by type, gated by the vibration switch; switching writes the new value to the settings record.</summary>
public sealed class VibrateManager
{
    public bool IsVibrateOn { get; private set; }

    private ITapticEngine? _tapticEngine;
    private Data.SettingsDataManager? _settings;

    internal ITapticEngine? Engine => _tapticEngine;

    /// <summary>Where the switch is written: the application's settings data unless another is given.</summary>
    internal Data.SettingsDataManager? Settings
    {
        get => _settings ?? Logic.GameManager.Instance?.DataMgr?.SettingsDataMgr;
        set => _settings = value;
    }

    public void Init(bool isVibrateOn)
    {
        _tapticEngine = new TapticEngine();
        _tapticEngine.SetActiveModule(new TapticAnimationCurveImpl());
        IsVibrateOn = isVibrateOn;
    }

    public void PlayVibrate(TapticType type)
    {
        if (IsVibrateOn) _tapticEngine?.PlaySingle(type);
    }

    public void SetVibrateState(bool isOn)
    {
        if (isOn == IsVibrateOn) return;
        IsVibrateOn = isOn;
        Settings?.SetIsVibrate(isOn);
    }

    public void InitVibrateState(bool isOn) => IsVibrateOn = isOn;

    public void Update() => _tapticEngine?.Update();

    /// <summary>The frame tick under the name the application object calls.</summary>
    public void OnUpdate() => Update();

    public void Release()
    {
    }
}
