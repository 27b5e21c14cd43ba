using Config;
using Engine;
using Res;

namespace Presentation;

/// <summary>
/// Turns sound and music ids into clips through the sound and music tables and keeps every clip that loaded.
/// A sound id without a table row or clip name, or whose clip does not load, gives no clip; it is reported once
/// (a warning for a missing row, an error for a clip that does not load) and asked for again on later requests.
/// </summary>
public sealed class AudioClipProvider
{
    private readonly Dictionary<SoundIndex, AudioClip> _audioCache = new(64);
    private readonly Dictionary<MusicIndex, AudioClip> _musicClips = new(4);
    private readonly HashSet<SoundIndex> _reportedSounds = new();
    private readonly HashSet<MusicIndex> _reportedMusic = new();
    private readonly Dictionary<SoundIndex, string> _paths = new(64);

    /// <summary>Whether the clip of a sound id has been loaded and is kept.</summary>
    public bool IsLoaded(SoundIndex id) => _audioCache.ContainsKey(id);

    public AudioClip? GetSound(SoundIndex id)
    {
        if (_audioCache.TryGetValue(id, out var cached)) return cached;
        if (id == SoundIndex.None) return null;
        if (!_paths.TryGetValue(id, out var path))
        {
            var row = ConfSound.Get((int)id);
            if (row == null || string.IsNullOrEmpty(row.Clip))
            {
                if (_reportedSounds.Add(id)) Debug.LogWarning($"[SoundManager] sound {id} ({(int)id}) has no clip in the sound table; it plays nothing");
                return null;
            }
            path = row.Clip + ".wav";
            _paths[id] = path;
        }
        var clip = ResManager.LoadAsset<AudioClip>(path);
        if (clip == null)
        {
            if (_reportedSounds.Add(id)) Debug.LogError($"[SoundManager] the clip {path} of sound {id} does not load; it plays nothing");
            return null;
        }
        _audioCache[id] = clip;
        return clip;
    }

    public AudioClip? GetMusic(MusicIndex id)
    {
        if (_musicClips.TryGetValue(id, out var cached)) return cached;
        var row = ConfMusic.Get((int)id);
        if (row == null || string.IsNullOrEmpty(row.Clip))
        {
            if (_reportedMusic.Add(id)) Debug.LogWarning($"[SoundManager] music {id} ({(int)id}) has no clip in the music table");
            return null;
        }
        var clip = ResManager.Load<AudioClip>(row.Clip);
        if (clip == null)
        {
            if (_reportedMusic.Add(id)) Debug.LogError($"[SoundManager] the music clip {row.Clip} does not load");
            return null;
        }
        _musicClips[id] = clip;
        return clip;
    }

    public void Release()
    {
    }
}
