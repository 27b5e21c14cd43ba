/*
 * Checks that an AudioSource keeps hold of the voices it starts with PlayOneShot. The constructor
 * installs a recording device as AudioSettings.Backend and builds one source; each test drives
 * that source and then reads the recorded voices or playingOneShots. The recording device keeps no
 * time, so a voice on it ends only when a test sets Ended. The last test swaps in
 * SilentAudioBackend and steps the host instead. Dispose resets the engine after each test.
 */
namespace Engine.Tests.Audio;

/// <summary>One-shots of a track: the track keeps their voices, so stop, pause, mute and volume reach them.</summary>
[Collection("Engine")]
public sealed class OneShotTests : IDisposable
{
    /// <summary>A device that records every voice: playing, paused, volume, pitch.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Stopped is set by the device's Stop, Ended only by a test, to act out a clip that ran to
        /// its end. Either one makes the voice dead.
        /// </summary>
        public sealed class Voice { public string Clip = ""; public float Volume, Pitch; public bool Loop, Paused, Stopped, Ended; }

        /// <summary>
        /// Keyed by the number Play returned. Entries stay after a voice dies, so Of and Single
        /// count stopped and ended voices too.
        /// </summary>
        public readonly Dictionary<int, Voice> Voices = new();
        private int _next;

        public bool IsAvailable => true;

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // The counter is raised before use, so the first voice is 1 and 0 is not handed out.
            Voices[++_next] = new Voice { Clip = clip.name, Volume = volume, Pitch = pitch, Loop = loop };
            return _next;
        }

        public void Stop(int voice) { if (Voices.TryGetValue(voice, out var v)) v.Stopped = true; }
        public void Pause(int voice, bool paused) { if (Voices.TryGetValue(voice, out var v)) v.Paused = paused; }

        public void SetVoice(int voice, float volume, float pitch, bool loop)
        {
            // A dead or unknown voice ignores changes and keeps the values it last had.
            if (!Voices.TryGetValue(voice, out var v) || v.Stopped || v.Ended) return;
            v.Volume = volume; v.Pitch = pitch; v.Loop = loop;
        }

        /// <summary>
        /// When the lookup fails v is null despite the "!", so callers may read it only after Alive
        /// has returned true.
        /// </summary>
        private bool Alive(int voice, out Voice v) => Voices.TryGetValue(voice, out v!) && !v.Stopped && !v.Ended;
        public bool IsPlaying(int voice) => Alive(voice, out var v) && !v.Paused;
        public bool IsPaused(int voice) => Alive(voice, out var v) && v.Paused;
        public float GetTime(int voice) => 0;
        public void Update() { }

        public IEnumerable<Voice> Of(string clip) => Voices.Values.Where(v => v.Clip == clip);
    }

    private readonly HeadlessHost _host = new();
    private readonly RecordingBackend _device = new();
    private readonly AudioSource _track;
    private readonly AudioClip _music = new("music", 30f), _click = new("click", 0.2f), _pop = new("pop", 0.3f);

    public OneShotTests()
    {
        AudioSettings.Backend = _device;
        var go = new GameObject("Sound");
        // The source is added while its object is inactive, so playOnAwake is already false when
        // SetActive(true) wakes it.
        go.SetActive(false);
        _track = go.AddComponent<AudioSource>();
        _track.playOnAwake = false;
        go.SetActive(true);
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Fails on no match and on two, so it suits only clips a test has played exactly once.
    /// </summary>
    private RecordingBackend.Voice Single(string clip) => Assert.Single(_device.Of(clip));

    [Fact]
    public void MuteVolumeAndPitchReachPlayingOneShotsAtTheirOwnScale()
    {
        _track.clip = _music;
        _track.loop = true;
        _track.Play();
        _track.PlayOneShot(_click);
        _track.PlayOneShot(_pop, 0.5f);

        _track.mute = true;
        // Covers three voices: the looping music and both one-shots.
        Assert.All(_device.Voices.Values, v => Assert.Equal(0f, v.Volume));

        _track.mute = false;
        _track.volume = 0.8f;
        _track.pitch = 1.1f;
        // A voice gets the track's volume times its own scale: 0.8 x 1 for the music and the
        // click, 0.8 x 0.5 = 0.4 for the pop.
        Assert.Equal(0.8f, Single("music").Volume, 5);
        Assert.Equal(0.8f, Single("click").Volume, 5);
        Assert.Equal(0.4f, Single("pop").Volume, 5);
        Assert.All(_device.Voices.Values, v => Assert.Equal(1.1f, v.Pitch, 5));
        Assert.True(Single("music").Loop);
        // The track was already looping when the click started, so this shows that one-shots do
        // not take over its loop.
        Assert.False(Single("click").Loop);
    }

    [Fact]
    public void StopPauseAndDisableReachOneShotsButPlayLeavesThemOn()
    {
        _track.PlayOneShot(_click);
        // The same clip twice gives two voices: playingOneShots counts voices, not clips.
        _track.PlayOneShot(_click);
        Assert.Equal(2, _track.playingOneShots);

        _track.clip = _music;
        _track.Play(); // restarting the track's clip leaves the one-shots playing
        Assert.Equal(2, _track.playingOneShots);

        _track.Pause();
        Assert.All(_device.Voices.Values, v => Assert.True(v.Paused));
        Assert.Equal(2, _track.playingOneShots); // paused, not ended
        _track.UnPause();
        Assert.All(_device.Voices.Values, v => Assert.False(v.Paused));

        _track.Stop();
        Assert.All(_device.Voices.Values, v => Assert.True(v.Stopped));
        Assert.Equal(0, _track.playingOneShots);

        _track.PlayOneShot(_pop);
        // The pop started after Stop, so only disabling the object can have stopped it.
        _track.gameObject.SetActive(false);
        Assert.True(Single("pop").Stopped);
    }

    [Fact]
    public void EndedOneShotsAreForgottenAndALaterMuteLeavesThemAlone()
    {
        for (int i = 0; i < 100; i++)
        {
            _track.PlayOneShot(_click);
            // Marks all voices so far, so at most one click is alive at a time.
            foreach (var v in _device.Voices.Values) v.Ended = true; // each ends before the next starts
        }
        Assert.Equal(0, _track.playingOneShots);
        _track.PlayOneShot(_pop, 2f); // scales above 1 are held at 1
        Assert.Equal(1, _track.playingOneShots);
        Assert.Equal(1f, Single("pop").Volume);
        _track.mute = true;
        Assert.Equal(0f, Single("pop").Volume);
        Assert.All(_device.Of("click"), v => Assert.Equal(1f, v.Volume));
    }

    [Fact]
    public void WithoutADeviceAPausedOneShotWaitsAndEndsWithItsClipOnceResumed()
    {
        AudioSettings.Backend = new SilentAudioBackend();
        // Steps of 0.1 s against a 0.25 s clip: one step plays 0.1 s, the ten paused steps add
        // nothing, one more reaches 0.2 s, and the last passes the end at 0.3 s.
        _host.StepSeconds = 0.1;
        Debug.ConsoleEnabled = false;
        _track.PlayOneShot(new AudioClip("bark", 0.25f));
        Debug.ConsoleEnabled = true;
        _host.Run(1);
        _track.Pause();
        _host.Run(10);
        Assert.Equal(1, _track.playingOneShots);
        _track.UnPause();
        _host.Run(1);
        Assert.Equal(1, _track.playingOneShots);
        _host.Run(1);
        Assert.Equal(0, _track.playingOneShots);
    }
}
