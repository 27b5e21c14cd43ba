namespace Presentation;

/// <summary>Plays a sound from a view; silent where no sound manager runs.</summary>
public static class ViewSound
{
    public static void Play(SoundIndex soundId) => Logic.GameManager.Instance?.SoundMgr?.PlaySound(soundId);
}
