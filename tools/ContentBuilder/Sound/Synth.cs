/*
 * Renders notes, described by Voice objects, as samples and applies echo and reverb. The caller
 * owns the buffer: Synth.Render adds one voice at a time to it, and Echo and Reverb then rework
 * the whole mix in place, so they must come after the last voice. Synth keeps no state between
 * calls; phases, noise and the Biquad filter history live within one Render call. Levels are not
 * limited here, so the caller has to scale the result.
 */
namespace ContentBuilder.Sound;

/// <summary>Oscillator shapes.</summary>
public enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>Filter kinds (second-order, after the usual audio cookbook forms).</summary>
public enum FilterKind { None, Lowpass, Highpass, Bandpass }

/// <summary>One sounding note: an oscillator (or partials of one) through an envelope and an optional filter.</summary>
public sealed class Voice
{
    public Wave Wave = Wave.Sine;
    /// <summary>
    /// NaN stands for "not given": without To the pitch stays put, and without Glide the slide
    /// lasts for Len.
    /// </summary>
    public double Freq = 440, To = double.NaN, Glide = double.NaN;
    public double At, Len = 0.1;
    /// <summary>Attack, decay, sustain level and release of the envelope (seconds, seconds, 0-1, seconds).</summary>
    public double A = 0.002, D = 0.05, S = 1, R = 0.02;
    /// <summary>When above 0, the level falls exponentially with this time constant after the attack instead.</summary>
    public double Decay;
    public double Gain = 0.5;
    /// <summary>Frequency ratio, level and decay factor per partial (the decay factor shortens the partial's decay).</summary>
    public List<(double Ratio, double Level, double DecayFactor)> Partials = [(1, 1, 1)];
    /// <summary>
    /// FmIndex 0 switches the modulation off; FmDecay 0 keeps its depth constant.
    /// </summary>
    public double FmRatio, FmIndex, FmDecay;
    public double VibratoRate, VibratoCents;
    public FilterKind Filter;
    public double FilterFreq = 1000, FilterTo = double.NaN, FilterQ = 0.707;
    public uint Seed = 1;

    /// <summary>Seconds from the note's start to its silence.</summary>
    public double Duration => Decay > 0 ? Math.Max(Len, A + Decay * 6.9) + R : Len + R;
}

/// <summary>
/// Renders voices into a sample buffer. Everything is plain double arithmetic in a fixed order with a seeded noise
/// source, so the same recipe gives the same samples every time.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static void Render(Voice v, double[] buffer)
    {
        int start = (int)Math.Round(v.At * Rate);
        int count = (int)Math.Ceiling(v.Duration * Rate);
        var phases = new double[v.Partials.Count];
        double fmPhase = 0, vibPhase = 0;
        // The xorshift generator below would stay at 0 forever if it started there.
        uint noise = v.Seed == 0 ? 0x9E3779B9u : v.Seed;
        var filter = new Biquad();
        // The lower bounds keep the division by glide away from zero.
        double glide = double.IsNaN(v.Glide) ? Math.Max(v.Len, 1e-3) : Math.Max(v.Glide, 1e-4);
        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= buffer.Length) break;
            double t = i / (double)Rate;
            double env = Envelope(v, t);
            // Skips silent samples, but not those of the attack, whose first value is 0. Sample 0
            // therefore always gets through and sets the filter before its first use.
            if (env <= 0 && t > v.A) continue;

            double f = v.Freq;
            if (!double.IsNaN(v.To))
            {
                double k = Math.Min(1, t / glide);
                // Slides by equal ratios in equal times: from 440 to 880 the halfway pitch is
                // about 622 Hz. Once k reaches 1 the target is held.
                f = v.Freq * Math.Pow(v.To / v.Freq, k);
            }
            if (v.VibratoCents > 0)
            {
                vibPhase += v.VibratoRate / Rate;
                // Vibrato deepens over the first 0.15 s; 1200 cents are an octave.
                double ramp = Math.Min(1, t / 0.15);
                f *= Math.Pow(2, v.VibratoCents * ramp * Sin(vibPhase) / 1200);
            }
            double fm = 0;
            if (v.FmIndex > 0)
            {
                fmPhase += f * v.FmRatio / Rate;
                double idx = v.FmDecay > 0 ? v.FmIndex * Math.Exp(-t / v.FmDecay) : v.FmIndex;
                fm = idx * Sin(fmPhase);
            }

            double sample = 0;
            if (v.Wave == Wave.Noise)
            {
                // Noise takes no part of its sound from the pitch; the division maps the 32-bit
                // value onto -1 to 1.
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                sample = noise / 2147483647.5 - 1;
            }
            else
            {
                for (int p = 0; p < phases.Length; p++)
                {
                    var (ratio, level, decayFactor) = v.Partials[p];
                    // Phase is accumulated in turns, not computed from t, so a changing frequency
                    // causes no jump in the waveform.
                    phases[p] += f * ratio / Rate;
                    if (phases[p] >= 1) phases[p] -= Math.Floor(phases[p]);
                    // Multiplies with the voice's envelope, so a factor of 2 makes the partial
                    // fade twice as fast overall. It applies only when Decay is in use.
                    double partialEnv = decayFactor != 1 && v.Decay > 0 && t > v.A ? Math.Exp(-(t - v.A) * (decayFactor - 1) / v.Decay) : 1;
                    sample += level * partialEnv * Shape(v.Wave, phases[p] + fm / (2 * Math.PI));
                }
            }
            if (v.Filter != FilterKind.None)
            {
                // Coefficients are renewed every 16 samples, about 0.36 ms, which saves
                // trigonometry and still follows a sweep closely.
                if (i % 16 == 0)
                {
                    double cutoff = v.FilterFreq;
                    if (!double.IsNaN(v.FilterTo)) cutoff = v.FilterFreq * Math.Pow(v.FilterTo / v.FilterFreq, Math.Min(1, t / Math.Max(v.Len, 1e-3)));
                    // The upper limit, 19845 Hz, stays below half the sample rate, where the
                    // filter formulas break down.
                    filter.Set(v.Filter, Math.Clamp(cutoff, 20, Rate * 0.45), v.FilterQ);
                }
                sample = filter.Process(sample);
            }
            buffer[at] += sample * env * v.Gain;
        }
    }

    private static double Envelope(Voice v, double t)
    {
        if (t < v.A) return v.A <= 0 ? 1 : t / v.A;
        if (v.Decay > 0)
        {
            double level = Math.Exp(-(t - v.A) / v.Decay);
            // Must match Voice.Duration less R. By then the level is exp(-6.9), about 0.001, and
            // the release takes it from there to 0.
            double end = Math.Max(v.Len, v.A + v.Decay * 6.9);
            if (t <= end) return level;
            double atEnd = Math.Exp(-(end - v.A) / v.Decay);
            return v.R <= 0 ? 0 : atEnd * Math.Max(0, 1 - (t - end) / v.R);
        }
        double sustained = t < v.A + v.D && v.D > 0
            ? 1 + (v.S - 1) * Smooth((t - v.A) / v.D)
            : v.S;
        if (t <= v.Len) return sustained;
        // A note that ends during its decay is released from the level reached, which avoids a
        // click: S 0.5 and half the decay done give 1 - 0.5 * 0.75 = 0.625.
        double held = v.Len < v.A + v.D && v.D > 0 ? 1 + (v.S - 1) * Smooth((v.Len - v.A) / v.D) : v.S;
        return v.R <= 0 ? 0 : held * Math.Max(0, 1 - (t - v.Len) / v.R) * Math.Max(0, 1 - (t - v.Len) / v.R);
    }

    /// <summary>
    /// Rises quickly, then eases into 1: 0.5 gives 0.75.
    /// </summary>
    private static double Smooth(double x) => 1 - (1 - x) * (1 - x);

    private static double Shape(Wave w, double phase)
    {
        // Modulation can push the phase below 0 or past 1, so it is wrapped first.
        phase -= Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Sin(phase),
            Wave.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
            Wave.Square => phase < 0.5 ? 0.7 : -0.7,
            Wave.Saw => 2 * phase - 1,
            _ => 0,
        };
    }

    /// <summary>Sine of a phase in turns.</summary>
    private static double Sin(double turns) => Math.Sin(2 * Math.PI * (turns - Math.Floor(turns)));

    /// <summary>A feedback echo: repeats every <paramref name="delay"/> seconds, each <paramref name="feedback"/> as loud.</summary>
    public static void Echo(double[] buffer, double delay, double feedback, double mix)
    {
        // At least one sample, so that echoes[i - d] is always an earlier, finished entry.
        int d = Math.Max(1, (int)Math.Round(delay * Rate));
        var echoes = new double[buffer.Length];
        // With feedback 0.3 and mix 0.3, an impulse of 1 returns as 0.3, 0.09, 0.027.
        for (int i = d; i < buffer.Length; i++) echoes[i] = buffer[i - d] + feedback * echoes[i - d];
        for (int i = 0; i < buffer.Length; i++) buffer[i] += echoes[i] * mix;
    }

    /// <summary>A small room: four damped feedback combs in parallel, then two all-pass stages.</summary>
    public static void Reverb(double[] buffer, double mix, double room, double damp)
    {
        // Delays in samples, about 32 to 37 ms; the differing lengths keep the repeats from
        // coinciding.
        int[] combs = [1557, 1617, 1491, 1422];
        int[] passes = [225, 556];
        var wet = new double[buffer.Length];
        foreach (int len in combs)
        {
            var line = new double[len];
            double store = 0;
            int pos = 0;
            for (int i = 0; i < buffer.Length; i++)
            {
                double output = line[pos];
                // A one-pole lowpass inside the loop: a higher damp dulls each repeat more. With
                // damp between 0 and 1, room below 1 makes the repeats die away.
                store = output * (1 - damp) + store * damp;
                line[pos] = buffer[i] * 0.25 + store * room;
                if (++pos == len) pos = 0;
                wet[i] += output;
            }
        }
        foreach (int len in passes)
        {
            var line = new double[len];
            int pos = 0;
            for (int i = 0; i < wet.Length; i++)
            {
                double delayed = line[pos];
                double input = wet[i];
                line[pos] = input + delayed * 0.5;
                // An impulse of 1 leaves as -1 at once, 1 after len samples, then 0.5, which
                // thickens the comb repeats.
                wet[i] = delayed - input;
                if (++pos == len) pos = 0;
            }
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] += wet[i] * mix;
    }

    private sealed class Biquad
    {
        private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        /// <summary>
        /// Changes the coefficients but not the history, so a sweep continues without a break.
        /// </summary>
        public void Set(FilterKind kind, double freq, double q)
        {
            double w = 2 * Math.PI * freq / Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(q, 0.05));
            double a0 = 1 + alpha;
            switch (kind)
            {
                case FilterKind.Lowpass:
                    _b0 = (1 - cos) / 2; _b1 = 1 - cos; _b2 = (1 - cos) / 2;
                    break;
                case FilterKind.Highpass:
                    _b0 = (1 + cos) / 2; _b1 = -(1 + cos); _b2 = (1 + cos) / 2;
                    break;
                default:
                    _b0 = alpha; _b1 = 0; _b2 = -alpha;
                    break;
            }
            _a1 = -2 * cos; _a2 = 1 - alpha;
            // Dividing by a0 here spares Process that division on each sample.
            _b0 /= a0; _b1 /= a0; _b2 /= a0; _a1 /= a0; _a2 /= a0;
        }

        public double Process(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            // The older values must be shifted before the newer ones overwrite them.
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
