using Presentation;
using UI;

namespace Game.Basic.View.Anim;

/// <summary>
/// Where the feedback tasks send sounds, haptics and shakes: the application object's managers, or a recorder set
/// by tests and benchmarks (a recorder takes everything and the managers get nothing).
/// </summary>
public static class Feedback
{
    internal interface IRecorder
    {
        void Sound(SoundIndex id);
        void Haptic(TapticType type);
        void Shake(UIType page, ShakeInfo info);
    }

    internal static IRecorder? Recorder;

    public static void Sound(SoundIndex id)
    {
        if (Recorder != null) Recorder.Sound(id);
        else Logic.GameManager.Instance?.SoundMgr?.PlaySound(id);
    }

    public static void Haptic(TapticType type)
    {
        if (Recorder != null) Recorder.Haptic(type);
        else Logic.GameManager.Instance?.VibrateMgr?.PlayVibrate(type);
    }

    public static void Shake(UIType page, ShakeInfo info)
    {
        if (Recorder != null) Recorder.Shake(page, info);
        else Logic.GameManager.Instance?.ScreenShakeMgr?.Shake(page, info);
    }
}
