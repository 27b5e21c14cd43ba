/*
 * Plays one clip on a spare source with its own volume or pitch. The caller sets Clip and Source
 * first, then calls OnStart, Tick on each fixed step until IsFinished, and OnEnd last. The
 * subclasses set their property before PlayClip and put it back to 1 in OnEnd, because
 * AudioSourcePool hands returned sources out again without resetting them.
 */
using Engine;

namespace Presentation;

/// <summary>A timed sound on a spare source: started once, stepped each fixed step until its source stops.</summary>
public class SoundEffect
{
    public AudioClip? Clip;
    public AudioSource? Source;

    public virtual void OnStart()
    {
    }

    public virtual void Tick()
    {
    }

    public virtual void OnEnd()
    {
    }

    /// <summary>
    /// A missing source counts as finished, so an effect without one is not waited for.
    /// </summary>
    public virtual bool IsFinished() => Source == null || !Source.isPlaying;

    protected void PlayClip()
    {
        if (Source == null) return;
        Source.clip = Clip;
        Source.Play();
    }
}

/// <summary>Full volume until <c>startTime</c>, then falls by (1 - endValue) every <c>fadeTime</c> seconds until the clip ends.</summary>
public sealed class FadeEffect : SoundEffect
{
    private readonly float _startTime;
    private readonly float _fadeTime;
    private readonly float _endValue;
    private float _timeCount = 1f;
    private float _timeInter;

    public FadeEffect(float startTime, float fadeTime, float endValue)
    {
        _startTime = startTime;
        _fadeTime = fadeTime;
        _endValue = endValue;
    }

    public override void OnStart()
    {
        if (Source == null) return;
        Source.volume = 1f;
        PlayClip();
    }

    public override void Tick()
    {
        if (Source == null) return;
        float dt = Time.fixedDeltaTime;
        if (_timeInter >= _startTime)
        {
            // With a fade time of 0.5, an end value of 0.2 and a step of 0.02, each step takes off
            // 0.8 * 0.02 / 0.5 = 0.032. A fade time of zero or less is replaced by the step, so
            // the whole 0.8 goes at once.
            _timeCount -= (1f - _endValue) * dt / (_fadeTime > 0 ? _fadeTime : dt);
            Source.volume = Math.Min(1f, _timeCount);
        }
        _timeInter += dt;
    }

    public override void OnEnd()
    {
        if (Source != null) Source.volume = 1f;
    }
}

/// <summary>Plays at a pitch: a level 0 to 8 of <see cref="pitchValues"/> (2 is normal) or a value.</summary>
public sealed class PitchEffect : SoundEffect
{
    public static readonly float[] pitchValues = { 0.95f, 0.975f, 1.0f, 1.025f, 1.05f, 1.075f, 1.1f, 1.125f, 1.15f };

    private readonly float _pitchValue;

    /// <summary>
    /// Levels outside the table are clamped, so 12 gives 1.15. The argument's type picks the
    /// constructor: 1 is level 1 (0.975), while 1f is normal pitch.
    /// </summary>
    public PitchEffect(int pitchLevel) => _pitchValue = pitchValues[Math.Clamp(pitchLevel, 0, pitchValues.Length - 1)];

    public PitchEffect(float pitchValue) => _pitchValue = pitchValue;

    public float PitchValue => _pitchValue;

    public override void OnStart()
    {
        if (Source == null) return;
        Source.pitch = _pitchValue;
        PlayClip();
    }

    public override void OnEnd()
    {
        if (Source != null) Source.pitch = 1f;
    }
}

/// <summary>Plays at a volume.</summary>
public sealed class VolumeEffect : SoundEffect
{
    private readonly float _volume;

    public VolumeEffect(float volume) => _volume = volume;

    public override void OnStart()
    {
        if (Source == null) return;
        Source.volume = _volume;
        PlayClip();
    }

    public override void OnEnd()
    {
        if (Source != null) Source.volume = 1f;
    }
}
