namespace Presentation;

/// <summary>Plays a sound from a view, through the same road as the feedback tasks; silent where no sound manager runs.</summary>
public static class ViewSound
{
    public static void Play(SoundIndex soundId) => Game.Basic.View.Anim.Feedback.Sound(soundId);
}
