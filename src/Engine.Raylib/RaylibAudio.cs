using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Sound over the Raylib audio device. Short clips are decoded into sounds; a clip playing again while it still
/// plays gets a sound alias, so one-shots of one clip overlap. Every play is a voice of its own (the base sound or
/// an alias), so stopping, pausing or changing the volume of one voice leaves the others of that clip alone.
/// Long clips (music) are streamed and fed every frame. Without a device the engine's silent backend stays, and
/// the log says so once.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend
{
    /// <summary>Clips longer than this are streamed rather than decoded whole.</summary>
    internal const float StreamSeconds = 20f;

    private sealed class ClipData
    {
        public string path = "";
        public Sound sound;
        public bool streamed;
        public readonly List<Sound> freeAliases = new();
    }

    private sealed class Voice
    {
        public AudioClip clip = null!;
        public ClipData data = null!;
        public Sound sound;
        public bool alias;
        public Music music;
        public bool loop, paused;
        public float pitch = 1, volume = 1;
        public double elapsed;
    }

    private static RaylibAudio? _instance;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly HashSet<ClipData> _clips = new();
    private int _next;

    public bool IsAvailable => true;

    internal static void Install()
    {
        Resources.RegisterLoader(typeof(AudioClip), LoadClip, ".wav", ".ogg", ".mp3");
        if (_instance != null) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.LogWarning("No audio device could be opened: sound is silent");
            return;
        }
        _instance = new RaylibAudio();
        AudioSettings.Backend = _instance;
    }

    /// <summary>Puts the device backend back after the engine was reset to the silent one.</summary>
    internal static void Reattach()
    {
        if (_instance != null) AudioSettings.Backend = _instance;
        Resources.RegisterLoader(typeof(AudioClip), LoadClip, ".wav", ".ogg", ".mp3");
    }

    internal static void Shutdown()
    {
        var a = _instance;
        if (a == null) return;
        _instance = null;
        foreach (var id in a._voices.Keys.ToArray()) a.Stop(id);
        foreach (var c in a._clips)
        {
            foreach (var s in c.freeAliases) Raylib.UnloadSoundAlias(s);
            if (!c.streamed) Raylib.UnloadSound(c.sound);
        }
        a._clips.Clear();
        if (ReferenceEquals(AudioSettings.Backend, a)) AudioSettings.Backend = new SilentAudioBackend();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Loads a sound file as a clip; its length comes from the decoded samples.</summary>
    internal static Object? LoadClip(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
        {
            Debug.LogError($"[Audio] cannot decode {path}");
            return null;
        }
        float length = wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : 0; // frames per channel
        var data = new ClipData { path = path, streamed = length > StreamSeconds };
        if (!data.streamed && _instance != null)
        {
            data.sound = Raylib.LoadSoundFromWave(wave);
            _instance._clips.Add(data);
        }
        else if (!data.streamed)
        {
            data.streamed = true; // no device: nothing to decode into; streaming opens lazily and fails silently
        }
        Raylib.UnloadWave(wave);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), length, data);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.BackendData is not ClipData data) return 0;
        var v = new Voice { clip = clip, data = data, loop = loop, pitch = pitch, volume = volume };
        if (data.streamed)
        {
            v.music = Raylib.LoadMusicStream(data.path);
            if (!Raylib.IsMusicValid(v.music)) { Debug.LogError($"[Audio] cannot stream {data.path}"); return 0; }
            v.music.Looping = loop;
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            bool busy = Raylib.IsSoundPlaying(data.sound) || IsUsed(data);
            if (busy)
            {
                v.alias = true;
                if (data.freeAliases.Count > 0) { v.sound = data.freeAliases[^1]; data.freeAliases.RemoveAt(data.freeAliases.Count - 1); }
                else v.sound = Raylib.LoadSoundAlias(data.sound);
            }
            else v.sound = data.sound;
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
            Raylib.PlaySound(v.sound);
        }
        int id = ++_next;
        _voices[id] = v;
        return id;
    }

    private bool IsUsed(ClipData data)
    {
        foreach (var v in _voices.Values) if (v.data == data && !v.alias) return true;
        return false;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    private static void Release(Voice v)
    {
        if (v.data.streamed)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
            return;
        }
        Raylib.StopSound(v.sound);
        if (v.alias) v.data.freeAliases.Add(v.sound);
    }

    public void Pause(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.paused == paused) return;
        v.paused = paused;
        if (v.data.streamed) { if (paused) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music); }
        else { if (paused) Raylib.PauseSound(v.sound); else Raylib.ResumeSound(v.sound); }
    }

    public void SetVoice(int voice, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.volume = volume; v.pitch = pitch; v.loop = loop;
        if (v.data.streamed)
        {
            v.music.Looping = loop;
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, pitch);
        }
    }

    /// <summary>
    /// A decoded one-shot that the device has finished counts as ended at once, before the next frame's update
    /// forgets it, so a track never keeps a silent voice as playing.
    /// </summary>
    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.paused && (v.data.streamed || v.loop || Raylib.IsSoundPlaying(v.sound));

    public bool IsPaused(int voice) => _voices.TryGetValue(voice, out var v) && v.paused;

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0;
        if (v.data.streamed) return Raylib.GetMusicTimePlayed(v.music);
        double len = v.clip.length;
        return (float)(v.loop && len > 0 ? v.elapsed % len : Math.Min(v.elapsed, len));
    }

    public void Update()
    {
        float dt = Time.unscaledDeltaTime;
        foreach (var (id, v) in _voices)
        {
            if (v.paused) continue;
            if (v.data.streamed)
            {
                Raylib.UpdateMusicStream(v.music);
                if (!v.loop && !Raylib.IsMusicStreamPlaying(v.music)) _ended.Add(id);
                continue;
            }
            v.elapsed += dt * Math.Abs(v.pitch);
            if (Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) { Raylib.PlaySound(v.sound); v.elapsed = 0; }
            else _ended.Add(id);
        }
        foreach (int id in _ended) Stop(id);
        _ended.Clear();
    }
}
