using Engine;

namespace Presentation;

/// <summary>
/// Sound effects and music by id, gated by the sound and music switches. Each sound id plays as a one-shot on the
/// sound track of its volume level, so any number of sounds overlap without new sources; music loops on its own
/// track. Switching sound or music writes the new value to the settings record.
/// </summary>
public sealed class SoundManager : MonoBehaviour
{
    public bool SoundEnable { get; private set; }
    public bool BGMEnable { get; private set; }

    private int _playingBGMId = -1;
    private AudioClipProvider _clipProvider = null!;
    private AudioSourcePool _sources = null!;
    private List<SoundEffect> _effects = null!;
    private Dictionary<SoundIndex, int> _soundVolume = null!;

    internal AudioSourcePool Sources => _sources;

    /// <summary>The latest sound ids asked for while sound was on, oldest first (a few are kept, for inspection).</summary>
    internal readonly List<SoundIndex> Played = new(64);
    internal int PlayingBGMId => _playingBGMId;

    public static SoundManager Create(GameObject go, bool isSoundOn, bool isMusicOn)
    {
        var mgr = go.AddComponent<SoundManager>();
        mgr.Init(isSoundOn, isMusicOn);
        return mgr;
    }

    public void Init(bool isSoundOn, bool isMusicOn)
    {
        _playingBGMId = -1;
        _clipProvider = new AudioClipProvider();
        _sources = new AudioSourcePool(gameObject);
        _effects = new List<SoundEffect>(8);
        _soundVolume = new Dictionary<SoundIndex, int>
        {
            [SoundIndex.Click] = 2, [SoundIndex.Fill] = 2, [SoundIndex.Clear] = 1,
            [SoundIndex.Combo1] = 1, [SoundIndex.Combo2] = 1, [SoundIndex.Combo3] = 1, [SoundIndex.Combo4] = 1,
            [SoundIndex.Combo5] = 1, [SoundIndex.Combo6] = 1, [SoundIndex.Combo7] = 1, [SoundIndex.Combo8] = 1,
            [SoundIndex.Combo9] = 1, [SoundIndex.BreakRecord] = 1, [SoundIndex.DragUp] = 2,
            [SoundIndex.Good] = 1, [SoundIndex.Great] = 1, [SoundIndex.Excellent] = 1, [SoundIndex.Amazing] = 1,
            [SoundIndex.FreshScreen] = 2, [SoundIndex.Failed] = 1, [SoundIndex.ReviveCountDown] = 1,
            [SoundIndex.ResultNormal] = 2, [SoundIndex.ResultNewRecord] = 1, [SoundIndex.Unbelievable] = 1,
            [SoundIndex.ScoreAdd] = 2, [SoundIndex.ClickBubble] = 2, [SoundIndex.SceneTrans] = 1,
            [SoundIndex.BrainLevelComplete] = 1, [SoundIndex.PuzzleSuccess] = 1, [SoundIndex.PuzzleFail] = 1,
            [SoundIndex.ClickMemory] = 1, [SoundIndex.BrainResultProgressAdd] = 1, [SoundIndex.DogEat] = 1,
            [SoundIndex.DogMove] = 1,
        };
        InitSetting(isSoundOn, isMusicOn);
    }

    /// <summary>Applies both switches without writing the settings record.</summary>
    public void InitSetting(bool isSoundOn, bool isMusicOn)
    {
        ApplySound(isSoundOn);
        ApplyMusic(isMusicOn);
    }

    /// <summary>Switches sound effects; a change mutes or unmutes the sound tracks and is written to the settings record.</summary>
    public void SetSoundEnable(bool enable)
    {
        if (!ApplySound(enable)) return;
        Settings?.SetIsAudio(enable);
    }

    /// <summary>Switches music; a change starts or stops the music track and is written to the settings record.</summary>
    public void SetBGMEnable(bool enable)
    {
        if (!ApplyMusic(enable)) return;
        Settings?.SetIsMusic(enable);
    }

    private Data.SettingsDataManager? _settings;

    /// <summary>Where the switches are written: the application's settings data unless another is given.</summary>
    internal Data.SettingsDataManager? Settings
    {
        get => _settings ?? Logic.GameManager.Instance?.DataMgr?.SettingsDataMgr;
        set => _settings = value;
    }

    private bool ApplySound(bool enable)
    {
        if (enable == SoundEnable) return false;
        _sources.SetSoundEnable(enable);
        SoundEnable = enable;
        return true;
    }

    private bool ApplyMusic(bool enable)
    {
        if (enable == BGMEnable) return false;
        if (enable)
        {
            _sources.BGM.Play();
            if (_sources.BGM.clip is { } clip) LogStart("music", (MusicIndex)_playingBGMId, clip);
        }
        else _sources.BGM.Stop();
        BGMEnable = enable;
        return true;
    }

    /// <summary>The level of a sound id: its track (1 loudest); ids outside the table play on track 1.</summary>
    public int GetVolumeLevel(SoundIndex id) => _soundVolume.TryGetValue(id, out int level) ? level : 1;

    /// <summary>
    /// Loads the clip of a sound that is about to be needed, so that its first play reads no file; nothing while sound
    /// is off (a clip is then never needed).
    /// </summary>
    public void Preload(SoundIndex id)
    {
        if (SoundEnable) _clipProvider.GetSound(id);
    }

    /// <summary>Whether the clip of a sound id is loaded (for inspection).</summary>
    internal bool IsLoaded(SoundIndex id) => _clipProvider.IsLoaded(id);

    public void PlaySound(SoundIndex id)
    {
        if (!SoundEnable) return;
        if (Played.Count >= 64) Played.RemoveAt(0);
        Played.Add(id);
        var clip = _clipProvider.GetSound(id);
        if (clip == null) return;
        _sources.GetAudioSource(GetVolumeLevel(id)).PlayOneShot(clip);
        LogStart("sound", id, clip);
    }

    /// <summary>
    /// Names each start in the log (at the plain log level), so that a run without an audio device still shows what
    /// a player would hear: "[Sound] sound ScoreAdd (score_add)".
    /// </summary>
    private static void LogStart<T>(string kind, T id, AudioClip clip) where T : struct, Enum
    {
        if (Debug.Level > LogType.Log) return;
        Debug.Log($"[Sound] {kind} {id} ({clip.name})");
    }

    public void StopSound()
    {
        if (!SoundEnable) return;
        _sources.StopSound();
    }

    public void PlayBGM(MusicIndex id)
    {
        if (!BGMEnable) return;
        var clip = _clipProvider.GetMusic(id);
        if (clip == null) return;
        if ((int)id == _playingBGMId) return;
        _sources.BGM.clip = clip;
        _sources.BGM.Play();
        _playingBGMId = (int)id;
        LogStart("music", id, clip);
    }

    public void PlaySoundEffect(SoundIndex id, SoundEffect effect) => PlaySoundEffect(id, new[] { effect });

    public void PlaySoundEffect(SoundIndex id, SoundEffect[] effects)
    {
        if (!SoundEnable || effects == null) return;
        var clip = _clipProvider.GetSound(id);
        var source = _sources.Alloc();
        foreach (var effect in effects)
        {
            effect.Clip = clip;
            effect.Source = source;
        }
        foreach (var effect in effects)
        {
            effect.OnStart();
            _effects.Add(effect);
        }
        if (clip != null) LogStart("sound", id, clip);
    }

    protected override void FixedUpdate()
    {
        if (_effects == null) return;
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            var effect = _effects[i];
            effect.Tick();
            if (!effect.IsFinished()) continue;
            effect.OnEnd();
            if (effect.Source != null) _sources.Return(effect.Source);
            _effects.RemoveAt(i);
        }
    }

    public void Release()
    {
    }
}
