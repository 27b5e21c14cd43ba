using Engine;

namespace Presentation;

/// <summary>
/// The audio tracks on one scene object: three sound tracks at falling volumes (one-shots overlap on them), the
/// looping music track, and spare sources for timed effects. Adds the object's audio listener.
/// </summary>
public sealed class AudioSourcePool
{
    public const int VolumeLevelCount = 3;
    public const float OneLevelVolume = 1.0f;
    public const float TwoLevelVolume = 0.5f;
    public const float ThreeLevelVolume = 0.25f;

    public readonly AudioSource BGM;
    private readonly List<float> _volumeList = new() { OneLevelVolume, TwoLevelVolume, ThreeLevelVolume };
    private readonly List<AudioSource> _soundList = new(VolumeLevelCount);
    private readonly Queue<AudioSource> _effectSource = new();
    private readonly GameObject _gameObject;

    public AudioSourcePool(GameObject go)
    {
        _gameObject = go;
        if (go.GetComponent<AudioListener>() == null) go.AddComponent<AudioListener>();
        BGM = NewSource();
        BGM.loop = true;
        BGM.mute = false;
        BGM.volume = 0.7f;
        for (int i = 0; i < VolumeLevelCount; i++)
        {
            var source = NewSource();
            source.loop = false;
            source.mute = false;
            source.volume = _volumeList[i];
            _soundList.Add(source);
        }
    }

    private AudioSource NewSource()
    {
        var source = _gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        return source;
    }

    /// <summary>The sound track of a level 1 to 3; any other level gives track 1.</summary>
    public AudioSource GetAudioSource(int level) => level is >= 1 and <= VolumeLevelCount ? _soundList[level - 1] : _soundList[0];

    public AudioSource Alloc() => _effectSource.Count > 0 ? _effectSource.Dequeue() : NewSource();

    public void Return(AudioSource source) => _effectSource.Enqueue(source);

    public void SetSoundEnable(bool enable)
    {
        foreach (var source in _soundList) source.mute = !enable;
    }

    public void StopSound()
    {
        foreach (var source in _soundList) source.Stop();
    }

    public void Release()
    {
    }
}
