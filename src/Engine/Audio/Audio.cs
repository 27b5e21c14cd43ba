namespace Engine;

/// <summary>A sound loaded by the audio backend (or a silent stand-in with a length).</summary>
public sealed class AudioClip : Object
{
    public AudioClip(string name, float length, object? backendData = null)
    {
        this.name = name;
        this.length = length < 0 || float.IsNaN(length) ? 0 : length;
        BackendData = backendData;
    }

    /// <summary>Seconds.</summary>
    public float length { get; }

    /// <summary>What the backend keeps for this clip (decoded samples, a stream handle).</summary>
    public object? BackendData { get; }
}

/// <summary>
/// The sound device behind <see cref="AudioSource"/>. Voices are numbered by the backend; a clip may play
/// on many voices at once. <see cref="Update"/> runs once per frame (to feed streamed music).
/// </summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice, bool paused);
    void SetVoice(int voice, float volume, float pitch, bool loop);
    bool IsPlaying(int voice);
    /// <summary>Seconds into the clip of a playing voice.</summary>
    float GetTime(int voice);
    void Update();
}

/// <summary>
/// A backend without a device: nothing is heard, but voices keep time by the frame clock, so code that
/// waits for a sound to end behaves as with a device. Says so once in the log.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice { public AudioClip Clip = null!; public double Elapsed; public float Pitch; public bool Loop; public bool Paused; }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;
    private bool _told;

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_told)
        {
            _told = true;
            Debug.LogWarning("No audio device: sound is silent");
        }
        int id = ++_next;
        _voices[id] = new Voice { Clip = clip, Pitch = pitch, Loop = loop };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = paused;
    }

    public void SetVoice(int voice, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Pitch = pitch;
        v.Loop = loop;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0;
        double len = v.Clip.length;
        return (float)(v.Loop && len > 0 ? v.Elapsed % len : Math.Min(v.Elapsed, len));
    }

    public void Update()
    {
        if (_voices.Count == 0) return;
        float dt = Time.unscaledDeltaTime;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Elapsed += dt * Math.Abs(v.Pitch);
            if (!v.Loop && v.Elapsed >= v.Clip.length) _ended.Add(id);
        }
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
    }
}

/// <summary>The audio backend in use (silent until a device backend is installed) and the master volume.</summary>
public static class AudioSettings
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }

    internal static void Reset() => _backend = new SilentAudioBackend();

    internal static void Update()
    {
        try { _backend.Update(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Marks the object that hears; the game has one. Nothing else to set.</summary>
public sealed class AudioListener : Behaviour;

/// <summary>A track that plays one clip at a time (volume, pitch, loop, mute) and any number of overlapping one-shots.</summary>
public sealed class AudioSource : MonoBehaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private int _voice;

    public AudioClip? clip { get; set; }
    public bool playOnAwake { get; set; } = true;

    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); Apply(); } }
    public float pitch { get => _pitch; set { _pitch = value; Apply(); } }
    public bool loop { get => _loop; set { _loop = value; Apply(); } }
    public bool mute { get => _mute; set { _mute = value; Apply(); } }

    public bool isPlaying => _voice != 0 && AudioSettings.Backend.IsPlaying(_voice);
    public float time => _voice != 0 ? AudioSettings.Backend.GetTime(_voice) : 0f;

    private float Effective => _mute ? 0f : _volume;

    public void Play()
    {
        Stop();
        if (clip == null || !isActiveAndEnabled) return;
        _voice = AudioSettings.Backend.Play(clip, Effective, _pitch, _loop);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        AudioSettings.Backend.Stop(_voice);
        _voice = 0;
    }

    public void Pause() { if (_voice != 0) AudioSettings.Backend.Pause(_voice, true); }
    public void UnPause() { if (_voice != 0) AudioSettings.Backend.Pause(_voice, false); }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever else plays on this track.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        AudioSettings.Backend.Play(oneShot, Effective * volumeScale, _pitch, false);
    }

    private void Apply()
    {
        if (_voice != 0) AudioSettings.Backend.SetVoice(_voice, Effective, _pitch, _loop);
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
}
