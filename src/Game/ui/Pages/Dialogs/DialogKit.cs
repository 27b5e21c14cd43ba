using Engine;
using Engine.UI;
using Logic;
using Presentation;
using Services;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>What the dialogs share: reading their one argument record, and the setting switches.</summary>
internal static class DialogKit
{
    /// <summary>The switch state value of a setting that is now <paramref name="on"/>.</summary>
    public static SwClick.StateEnum SwitchState(bool on) => on ? SwClick.StateEnum.StateOn : SwClick.StateEnum.StateOff;

    /// <summary>
    /// The first open argument as a <typeparamref name="T"/>. No argument (or a null one) gives false quietly; an
    /// argument of another type gives false and one warning naming the page, so the caller keeps what it had.
    /// </summary>
    public static bool TryTake<T>(object[]? args, string page, out T arg) where T : class
    {
        arg = null!;
        if (args is not { Length: > 0 } || args[0] == null) return false;
        if (args[0] is T taken)
        {
            arg = taken;
            return true;
        }
        Debug.LogWarning($"[{page}] opened with a {args[0].GetType().Name} instead of a {typeof(T).Name}; the previous callbacks stay");
        return false;
    }

    public static SoundManager? Sound => GameManager.Instance?.SoundMgr;
    public static VibrateManager? Vibrate => GameManager.Instance?.VibrateMgr;

    public static bool SoundOn => Sound?.SoundEnable ?? true;
    public static bool MusicOn => Sound?.BGMEnable ?? true;
    public static bool VibrateOn => Vibrate?.IsVibrateOn ?? true;

    /// <summary>Flips sound effects and reports the switch; returns the new state.</summary>
    public static bool FlipSound(SwClick.SourceEnum source)
    {
        bool state = !SoundOn;
        Sound?.SetSoundEnable(state);
        AnalyticsBtnClick.SendSwCLick(SwClick.SwNameEnum.SwNameVoiceSw, SwitchState(state), source);
        return state;
    }

    /// <summary>Flips music and reports the switch; returns the new state.</summary>
    public static bool FlipMusic(SwClick.SourceEnum source)
    {
        bool state = !MusicOn;
        Sound?.SetBGMEnable(state);
        AnalyticsBtnClick.SendSwCLick(SwClick.SwNameEnum.SwNameMusicSw, SwitchState(state), source);
        return state;
    }

    /// <summary>Flips haptics and reports the switch; returns the new state.</summary>
    public static bool FlipVibrate(SwClick.SourceEnum source)
    {
        bool state = !VibrateOn;
        Vibrate?.SetVibrateState(state);
        AnalyticsBtnClick.SendSwCLick(SwClick.SwNameEnum.SwNameShockSw, SwitchState(state), source);
        return state;
    }

    /// <summary>Shows one setting: the switch slides (or jumps) to it and exactly one of the two icons shows.</summary>
    public static void Show(SwitchToggle toggle, Image iconOn, Image iconOff, bool on, bool withAnim)
    {
        toggle.Switch(on, withAnim);
        iconOn.gameObject.SetActive(on);
        iconOff.gameObject.SetActive(!on);
    }
}
