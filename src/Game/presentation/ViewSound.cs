namespace Presentation;

/// <summary>Sound ids the board views play, and a way to play them that is silent where no sound manager runs.</summary>
public static class ViewSound
{
    public const int DragUp = 13;
    public const int Failed = 19;
    public const int DogEat = 32;
    public const int DogMove = 33;

    public static void Play(int soundId) => Logic.GameManager.Instance?.SoundMgr?.PlaySound(soundId);
}
