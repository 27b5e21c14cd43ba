using Store;

namespace Data;

/// <summary>The sound, music, vibration and notification switches of the save tree.</summary>
public class SettingsDataManager
{
    private static SettingsDataStore Settings => StoreRoot.Inst.Settings;

    public bool IsAudio => Settings.IsSoundOn;
    public bool IsMusic => Settings.IsMusicOn;
    public bool IsVibrate => Settings.IsVibrate;
    public bool IsNotify => Settings.IsNotifyOn;

    public void Init()
    {
    }

    public void SwitchIsAudio() => Settings.IsSoundOn = !Settings.IsSoundOn;

    public void SwitchIsMusic() => Settings.IsMusicOn = !Settings.IsMusicOn;

    public void SwitchIsVibrate() => Settings.IsVibrate = !Settings.IsVibrate;

    /// <summary>Writes a switch's new value (a setter that is told the value cannot flip it the wrong way).</summary>
    public void SetIsAudio(bool value) => Settings.IsSoundOn = value;

    public void SetIsMusic(bool value) => Settings.IsMusicOn = value;

    public void SetIsVibrate(bool value) => Settings.IsVibrate = value;

    public void SwitchIsNotify() => Settings.IsNotifyOn = !Settings.IsNotifyOn;

    public void Release()
    {
    }
}
