/*
 * Plays sounds and music through the sound manager and reads the results from its audio sources,
 * the captured log and the settings record. A sound goes to the source of its volume level, where
 * the one-shot counter shows whether it started, while music has a source of its own. The
 * constructor gives the tests a fresh settings store, because the switches write through to it.
 */
using Data;
using Engine;
using Game.Tests.App;
using Game.Tests.Views;
using Presentation;
using Store;

namespace Game.Tests.Feedback;

[Collection("Views")]
public sealed class SoundTests : IDisposable
{
    private readonly ViewFixture _kit = new();
    private readonly SoundManager _sound;
    private readonly SettingsDataManager _settings = new();

    /// <summary>
    /// The store root is static, so replacing it for each test keeps a switched-off setting from
    /// leaking into the next. It is initialised before the manager receives its settings.
    /// </summary>
    public SoundTests()
    {
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        _sound = SoundManager.Create(new GameObject("App"), true, true);
        _sound.Settings = _settings;
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Two_one_shots_of_one_sound_in_one_frame_both_play_on_its_track()
    {
        _sound.PlaySound(SoundIndex.Clear);
        _sound.PlaySound(SoundIndex.Clear);
        _sound.PlaySound(SoundIndex.Fill);
        // Clear plays on level 1 and Fill on level 2. A count of 2 shows that the second Clear
        // neither replaced the first nor was dropped.
        Assert.Equal(2, _sound.Sources.GetAudioSource(1).playingOneShots);
        Assert.Equal(1, _sound.Sources.GetAudioSource(2).playingOneShots);
        _sound.StopSound();
        Assert.Equal(0, _sound.Sources.GetAudioSource(1).playingOneShots);
    }

    [Fact]
    public void Every_row_of_the_sound_table_loads_its_clip()
    {
        using var log = new LogCapture();
        foreach (var id in Enum.GetValues<SoundIndex>())
        {
            if (id == SoundIndex.None) continue;
            _sound.PlaySound(id);
            Assert.True(_sound.Sources.GetAudioSource(_sound.GetVolumeLevel(id)).playingOneShots > 0, id.ToString());
            // Resets the counter, so the check for the next id cannot pass on the strength of an
            // earlier sound on the same source.
            _sound.StopSound();
        }
        Assert.DoesNotContain(log.Of(LogType.Warning).Concat(log.Of(LogType.Error)), m => m.Contains("[SoundManager]"));
    }

    /// <summary>Each start is named by id and clip at the plain log level; muted or unknown ids name nothing.</summary>
    [Fact]
    public void Each_sound_and_music_start_is_logged_by_id_and_clip()
    {
        using var log = new LogCapture();
        _sound.PlaySound(SoundIndex.Clear);
        _sound.PlaySoundEffect(SoundIndex.Fill, Array.Empty<SoundEffect>());
        _sound.PlayBGM(MusicIndex.Bgm);
        _sound.PlaySound((SoundIndex)77);
        _sound.SetSoundEnable(false);
        _sound.PlaySound(SoundIndex.Clear);
        var starts = log.Of(LogType.Log).Where(m => m.StartsWith("[Sound] ", StringComparison.Ordinal)).ToList();
        // Five calls give three lines: id 77 has no row, and the last Clear comes after sound was
        // switched off.
        Assert.Equal(3, starts.Count);
        Assert.Matches(@"^\[Sound\] sound Clear \(\S+\)$", starts[0]);
        Assert.Matches(@"^\[Sound\] sound Fill \(\S+\)$", starts[1]);
        Assert.Matches(@"^\[Sound\] music Bgm \(\S+\)$", starts[2]);
    }

    [Fact]
    public void None_plays_nothing_silently_and_an_id_without_a_row_warns_once()
    {
        using var log = new LogCapture();
        _sound.PlaySound(SoundIndex.None);
        _sound.PlaySound((SoundIndex)77);
        _sound.PlaySound((SoundIndex)77);
        for (int level = 1; level <= 3; level++) Assert.Equal(0, _sound.Sources.GetAudioSource(level).playingOneShots);
        // Two calls with the same unknown id give one warning, and None adds no warning at all.
        Assert.Single(log.Of(LogType.Warning), m => m.Contains("[SoundManager]"));
    }

    [Fact]
    public void A_music_id_without_a_row_warns_even_after_a_sound_of_the_same_number_did()
    {
        using var log = new LogCapture();
        _sound.PlaySound((SoundIndex)77);
        _sound.PlayBGM((MusicIndex)77);
        // Sound and music ids are remembered separately; a shared record of numbers already warned
        // about would swallow the second warning.
        Assert.Equal(2, log.Of(LogType.Warning).Count(m => m.Contains("[SoundManager]")));
    }

    [Fact]
    public void Switching_writes_the_value_it_is_given_and_an_equal_value_touches_nothing()
    {
        // The record already says off (changed elsewhere): switching off keeps it off instead of flipping it on.
        StoreRoot.Inst.Settings.IsSoundOn = false;
        // The manager still has sound on while the record says off. Writing the given value leaves
        // the record false, where a toggle would turn it true.
        _sound.SetSoundEnable(false);
        Assert.False(StoreRoot.Inst.Settings.IsSoundOn);
        Assert.True(_sound.Sources.GetAudioSource(1).mute);
        _sound.PlaySound(SoundIndex.Clear);
        Assert.Equal(0, _sound.Sources.GetAudioSource(1).playingOneShots);

        StoreRoot.Inst.Settings.IsSoundOn = false;
        // The manager is already off, so this call brings the value it holds.
        _sound.SetSoundEnable(false);
        Assert.False(StoreRoot.Inst.Settings.IsSoundOn);

        _sound.SetSoundEnable(true);
        Assert.True(StoreRoot.Inst.Settings.IsSoundOn);
        for (int level = 1; level <= 3; level++) Assert.False(_sound.Sources.GetAudioSource(level).mute);
    }

    [Fact]
    public void Music_plays_once_per_id_survives_stop_sound_and_is_not_recorded_while_off()
    {
        _sound.PlayBGM(MusicIndex.Bgm);
        Assert.True(_sound.Sources.BGM.isPlaying);
        // Bgm has the id 100, which is checked again below after a request made while music is
        // off.
        Assert.Equal(100, _sound.PlayingBGMId);
        _sound.StopSound();
        Assert.True(_sound.Sources.BGM.isPlaying);

        _sound.SetBGMEnable(false);
        Assert.False(_sound.Sources.BGM.isPlaying);
        Assert.False(StoreRoot.Inst.Settings.IsMusicOn);
        _sound.PlayBGM(MusicIndex.SleepBgm);
        // SleepBgm was refused, so the id still names the earlier track.
        Assert.Equal(100, _sound.PlayingBGMId);
    }

    /// <summary>
    /// Levels outside the table take the value at its nearer end, so -3 gives 0.95 and 20 gives
    /// 1.15 without failing; level 2 is the neutral pitch.
    /// </summary>
    [Theory]
    [InlineData(-3, 0.95f)]
    [InlineData(2, 1.0f)]
    [InlineData(20, 1.15f)]
    public void Pitch_levels_are_held_to_the_table(int level, float pitch) => Assert.Equal(pitch, new PitchEffect(level).PitchValue);
}
