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
    /// <summary>True while the voice is paused (it has not ended and resumes on unpause).</summary>
    bool IsPaused(int voice) => false;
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

    public bool IsPaused(int voice) => _voices.TryGetValue(voice, out var v) && v.Paused;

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

/// <summary>
/// A track that plays one clip at a time (volume, pitch, loop, mute) and any number of overlapping one-shots.
/// The track keeps the voices of its one-shots while they play: <see cref="Stop"/>, <see cref="Pause"/> and
/// disabling reach them, and volume, pitch and mute changes apply to them (each at its own volume scale).
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    private struct OneShot
    {
        public int voice;
        public float volumeScale;
    }

    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private int _voice;
    private OneShot[] _oneShots = Array.Empty<OneShot>();
    private int _oneShotCount;

    public AudioClip? clip { get; set; }
    public bool playOnAwake { get; set; } = true;

    public float volume { get => _volume; set { _volume = Mathf.Clamp01(value); Apply(); } }
    public float pitch { get => _pitch; set { _pitch = value; Apply(); } }
    public bool loop { get => _loop; set { _loop = value; Apply(); } }
    public bool mute { get => _mute; set { _mute = value; Apply(); } }

    /// <summary>True while the track's clip plays (one-shots not counted, see <see cref="playingOneShots"/>).</summary>
    public bool isPlaying => _voice != 0 && AudioSettings.Backend.IsPlaying(_voice);

    /// <summary>Number of this track's one-shots still playing.</summary>
    public int playingOneShots
    {
        get
        {
            Prune();
            return _oneShotCount;
        }
    }

    public float time => _voice != 0 ? AudioSettings.Backend.GetTime(_voice) : 0f;

    private float Effective => _mute ? 0f : _volume;

    /// <summary>Starts the track's clip from its beginning (one-shots play on).</summary>
    public void Play()
    {
        StopClip();
        if (clip == null || !isActiveAndEnabled) return;
        _voice = AudioSettings.Backend.Play(clip, Effective, _pitch, _loop);
    }

    /// <summary>Stops the track's clip and every one-shot it still plays.</summary>
    public void Stop()
    {
        StopClip();
        var backend = AudioSettings.Backend;
        for (int i = 0; i < _oneShotCount; i++) backend.Stop(_oneShots[i].voice);
        _oneShotCount = 0;
    }

    private void StopClip()
    {
        if (_voice == 0) return;
        AudioSettings.Backend.Stop(_voice);
        _voice = 0;
    }

    public void Pause() => SetPaused(true);
    public void UnPause() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        var backend = AudioSettings.Backend;
        if (_voice != 0) backend.Pause(_voice, paused);
        for (int i = 0; i < _oneShotCount; i++) backend.Pause(_oneShots[i].voice, paused);
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once over whatever else plays on this track, at the track's volume times
    /// <paramref name="volumeScale"/> (0 to 1) and the track's pitch.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        float scale = float.IsFinite(volumeScale) ? Mathf.Clamp01(volumeScale) : 1f;
        int voice = AudioSettings.Backend.Play(oneShot, Effective * scale, _pitch, false);
        if (voice == 0) return;
        Prune();
        if (_oneShotCount == _oneShots.Length) Array.Resize(ref _oneShots, Math.Max(4, _oneShots.Length * 2));
        _oneShots[_oneShotCount++] = new OneShot { voice = voice, volumeScale = scale };
    }

    /// <summary>Forgets one-shots that have ended.</summary>
    private void Prune()
    {
        var backend = AudioSettings.Backend;
        int kept = 0;
        for (int i = 0; i < _oneShotCount; i++)
        {
            var shot = _oneShots[i];
            if (!backend.IsPlaying(shot.voice) && !backend.IsPaused(shot.voice)) continue;
            _oneShots[kept++] = shot;
        }
        _oneShotCount = kept;
    }

    private void Apply()
    {
        var backend = AudioSettings.Backend;
        if (_voice != 0) backend.SetVoice(_voice, Effective, _pitch, _loop);
        for (int i = 0; i < _oneShotCount; i++) backend.SetVoice(_oneShots[i].voice, Effective * _oneShots[i].volumeScale, _pitch, false);
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
}
