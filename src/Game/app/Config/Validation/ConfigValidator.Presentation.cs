namespace Config;

// The tables of sound and music.
public static partial class ConfigValidator
{
    // The sound module does not name these ids in code yet; when it does, they are read from there.
    /// <summary>Sound ids 0 to 33 are played by the game; 9999 means "no sound" and must have no row.</summary>
    private const int SoundIdCount = 34;
    private const int NoSoundId = 9999;
    private static readonly int[] MusicIds = [100, 101];

    private static void CheckSounds(List<string> errors)
    {
        for (int id = 0; id < SoundIdCount; id++)
        {
            if (ConfSound.Get(id) == null) errors.Add($"sound: sound {id} has no row");
        }
        if (ConfSound.Get(NoSoundId) != null) errors.Add($"sound: {NoSoundId} means no sound and must have no row");
        foreach (int id in MusicIds)
        {
            if (ConfMusic.Get(id) == null) errors.Add($"music: music {id} has no row");
        }
        foreach (var s in ConfSound.Data!.Values)
        {
            if (!IsPlainPath(s.Clip)) errors.Add($"sound {s.ID}: clip \"{s.Clip}\" is not a plain asset path");
        }
        foreach (var m in ConfMusic.Data!.Values)
        {
            if (!IsPlainPath(m.Clip)) errors.Add($"music {m.ID}: clip \"{m.Clip}\" is not a plain asset path");
        }
    }
}
