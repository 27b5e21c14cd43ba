namespace Engine;

/// <summary>A number picked between two bounds (equal bounds: a constant).</summary>
public struct MinMaxCurve
{
    public float constantMin;
    public float constantMax;

    public MinMaxCurve(float constant) { constantMin = constantMax = constant; }
    public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; }

    public float constant { readonly get => constantMax; set => constantMin = constantMax = value; }

    public readonly float Evaluate(float t) => constantMin + (constantMax - constantMin) * t;

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}

/// <summary>A colour picked between two colours (equal colours: a constant).</summary>
public struct MinMaxGradient
{
    public Color colorMin;
    public Color colorMax;

    public MinMaxGradient(Color color) { colorMin = colorMax = color; }
    public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; }

    public Color color { readonly get => colorMax; set => colorMin = colorMax = value; }

    public readonly Color Evaluate(float t) => Color.Lerp(colorMin, colorMax, t);

    public static implicit operator MinMaxGradient(Color color) => new(color);
}

/// <summary>A colour at a time (0..1) of a <see cref="Gradient"/>.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

/// <summary>An alpha at a time (0..1) of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>
/// Colour and alpha along 0..1, each interpolated linearly between its keys (held before the first key and after the
/// last). Without keys it is opaque white. Evaluation allocates nothing.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colors = [new(Color.white, 0f)];
    private GradientAlphaKey[] _alphas = [new(1f, 0f)];

    public GradientColorKey[] colorKeys { get => (GradientColorKey[])_colors.Clone(); set => _colors = Sorted(value, k => k.time, new GradientColorKey(Color.white, 0f)); }
    public GradientAlphaKey[] alphaKeys { get => (GradientAlphaKey[])_alphas.Clone(); set => _alphas = Sorted(value, k => k.time, new GradientAlphaKey(1f, 0f)); }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    /// <summary>A gradient from one colour (with its alpha) to another.</summary>
    public static Gradient FromTo(Color from, Color to)
    {
        var g = new Gradient();
        g.SetKeys([new(from, 0f), new(to, 1f)], [new(from.a, 0f), new(to.a, 1f)]);
        return g;
    }

    private static T[] Sorted<T>(T[]? keys, Func<T, float> time, T fallback)
    {
        if (keys == null || keys.Length == 0) return [fallback];
        var copy = (T[])keys.Clone();
        Array.Sort(copy, (x, y) => time(x).CompareTo(time(y)));
        return copy;
    }

    public Color Evaluate(float t)
    {
        var c = _colors;
        Color rgb;
        if (t <= c[0].time) rgb = c[0].color;
        else if (t >= c[^1].time) rgb = c[^1].color;
        else
        {
            int i = 1;
            while (c[i].time < t) i++;
            float span = c[i].time - c[i - 1].time;
            rgb = Color.Lerp(c[i - 1].color, c[i].color, span > 0 ? (t - c[i - 1].time) / span : 1f);
        }
        var a = _alphas;
        float alpha;
        if (t <= a[0].time) alpha = a[0].alpha;
        else if (t >= a[^1].time) alpha = a[^1].alpha;
        else
        {
            int i = 1;
            while (a[i].time < t) i++;
            float span = a[i].time - a[i - 1].time;
            alpha = a[i - 1].alpha + (a[i].alpha - a[i - 1].alpha) * (span > 0 ? (t - a[i - 1].time) / span : 1f);
        }
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }
}

/// <summary>One live particle, in the emitter's local space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public Color startColor;
    public float startLifetime;
    public float remainingLifetime;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;
    /// <summary>Degrees per second.</summary>
    public float angularVelocity;

    public readonly float age => startLifetime - remainingLifetime;

    /// <summary>Fraction of its life lived, 0 at birth to 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(1f - remainingLifetime / startLifetime, 0f, 1f) : 1f;
}

/// <summary>A burst: count particles at time seconds into each cycle of the emitter.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// Draw settings of a particle system: one quad per live particle showing <see cref="sprite"/> (a plain square when
/// none), drawn at <see cref="sortingOrder"/> among the canvases (a nested canvas that overrides sorting takes its own
/// place), with <see cref="material"/>'s blend mode (additive for glows).
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    private int _sortingOrder;

    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; Rendering.DrawChanges.Changed(); } } }

    public Sprite? sprite;
    public Rendering.Material? material;
}

/// <summary>
/// A small 2-D particle emitter. Particles start on a circle of <see cref="ShapeModule.radius"/> (anywhere inside it)
/// moving outward at the start speed, fall with gravity and die after their lifetime. Emission is a rate per second
/// plus bursts at set times of each cycle of <see cref="MainModule.duration"/>. It advances in its <c>Update</c>;
/// a renderer reads <see cref="particles"/>. Everything lives in fixed buffers: a running system allocates nothing.
/// </summary>
public class ParticleSystem : MonoBehaviour
{
    public enum StopBehavior { StopEmitting, StopEmittingAndClear }

    public struct MainModule
    {
        public float duration;
        public bool loop;
        public MinMaxCurve startLifetime;
        public MinMaxCurve startSpeed;
        public MinMaxCurve startSize;
        public MinMaxGradient startColor;
        /// <summary>Multiple of 9.81 units per second² pulling particles down.</summary>
        public float gravityModifier;
        public int maxParticles;
        public bool playOnAwake;
        public float simulationSpeed;
        public bool useUnscaledTime;
        /// <summary>Degrees, counter-clockwise.</summary>
        public MinMaxCurve startRotation;
    }

    /// <summary>The colour over each particle's life multiplies its start colour.</summary>
    public struct ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient? color;
    }

    /// <summary>The curve over each particle's life (0..1) multiplies its start size.</summary>
    public struct SizeOverLifetimeModule
    {
        public bool enabled;
        public AnimationCurve? size;
    }

    /// <summary>Each particle turns at an angular velocity (degrees per second) picked at its birth.</summary>
    public struct RotationOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve angularVelocity;
    }

    public struct EmissionModule
    {
        public bool enabled;
        public MinMaxCurve rateOverTime;
        public ParticleBurst[]? bursts;

        /// <summary>The emission rate as one number (setting it makes the rate that constant).</summary>
        public float rateOverTimeMultiplier { readonly get => rateOverTime.constantMax; set => rateOverTime = new MinMaxCurve(value); }
    }

    public struct ShapeModule
    {
        public bool enabled;
        public float radius;
        /// <summary>Degrees of the circle used, from the +x axis counter-clockwise.</summary>
        public float arc;
    }

    public MainModule main = new()
    {
        duration = 5f, loop = true, startLifetime = 5f, startSpeed = 5f, startSize = 1f, startColor = Color.white,
        maxParticles = 1000, playOnAwake = true, simulationSpeed = 1f,
    };

    public EmissionModule emission = new() { enabled = true, rateOverTime = 10f };

    public ShapeModule shape = new() { enabled = true, radius = 1f, arc = 360f };

    public ColorOverLifetimeModule colorOverLifetime;
    public SizeOverLifetimeModule sizeOverLifetime;
    public RotationOverLifetimeModule rotationOverLifetime;

    /// <summary>Enabled systems (none: the render step skips looking for them).</summary>
    internal static int EnabledCount;

    /// <summary>Seed of the particles' random values; 0 picks one per system.</summary>
    public uint randomSeed;

    [NonSerialized] private Particle[]? _particles;
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private bool _paused;
    [NonSerialized] private float _time;
    [NonSerialized] private float _emitCarry;
    [NonSerialized] private int _nextBurst;
    [NonSerialized] private uint _rng;
    [NonSerialized] private ParticleSystemRenderer? _renderer;
    private static uint _seedCounter = 0x9E3779B9;

    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles (valid until the next step).</summary>
    public ReadOnlySpan<Particle> particles => _particles == null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(_particles, 0, _count);

    /// <summary>Copies the live particles into buffer; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        var live = particles;
        int n = Math.Min(buffer.Length, live.Length);
        live[..n].CopyTo(buffer);
        return n;
    }

    public ParticleSystemRenderer Renderer =>
        _renderer ??= GetComponent<ParticleSystemRenderer>() ?? gameObject.AddComponent<ParticleSystemRenderer>();

    public int sortingOrder { get => Renderer.sortingOrder; set => Renderer.sortingOrder = value; }

    protected override void OnEnable()
    {
        EnabledCount++;
        UI.UISystem.EnsureRegistered();
        if (main.playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        if (EnabledCount > 0) EnabledCount--;
        Clear();
        _playing = false;
    }

    /// <summary>Size of a particle now: its start size times the size over its life.</summary>
    public float GetCurrentSize(in Particle p)
    {
        var curve = sizeOverLifetime.size;
        return sizeOverLifetime.enabled && curve != null ? p.startSize * curve.Evaluate(p.normalizedAge) : p.startSize;
    }

    /// <summary>Colour of a particle now: its start colour times the colour over its life.</summary>
    public Color GetCurrentColor(in Particle p)
    {
        var g = colorOverLifetime.color;
        if (!colorOverLifetime.enabled || g == null) return p.startColor;
        var c = g.Evaluate(p.normalizedAge);
        var s = p.startColor;
        return new Color(s.r * c.r, s.g * c.g, s.b * c.b, s.a * c.a);
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle, keeping live particles.</summary>
    public void Play()
    {
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        if (_rng == 0) _rng = randomSeed != 0 ? randomSeed : (_seedCounter += 0x6D2B79F5) | 1u;
        EmitBursts(0f);
    }

    public void Pause() { if (_playing) _paused = true; }

    /// <summary>Stops emitting; live particles run out (or vanish with StopEmittingAndClear).</summary>
    public void Stop(bool withChildren = true, StopBehavior stopBehavior = StopBehavior.StopEmitting)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        if (stopBehavior == StopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        // Whether an emitter has live particles decides whether the UI pass gathers it.
        if (_count > 0) Rendering.DrawChanges.Changed();
        _count = 0;
    }

    /// <summary>Emits count particles now.</summary>
    public void Emit(int count)
    {
        if (_rng == 0) _rng = randomSeed != 0 ? randomSeed : (_seedCounter += 0x6D2B79F5) | 1u;
        for (int i = 0; i < count; i++) Spawn();
    }

    protected override void Update() => Simulate(main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the system by deltaTime seconds (times the simulation speed).</summary>
    public void Simulate(float deltaTime)
    {
        if (_paused) return;
        float dt = deltaTime * main.simulationSpeed;
        if (dt <= 0f) return;
        StepParticles(dt);
        if (!_playing || !_emitting) return;

        _time += dt;
        if (emission.enabled)
        {
            float rate = emission.rateOverTime.Evaluate(Random01());
            _emitCarry += rate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
        }
        float duration = main.duration > 0f ? main.duration : 0.0001f;
        while (true)
        {
            if (_time < duration) { EmitBursts(_time); return; }
            EmitBursts(duration);
            if (!main.loop)
            {
                _time = duration;
                _emitting = false;
                _playing = false;
                return;
            }
            _time -= duration;
            _nextBurst = 0;
        }
    }

    /// <summary>Fires the bursts of this cycle due by time upTo.</summary>
    private void EmitBursts(float upTo)
    {
        var bursts = emission.bursts;
        if (bursts == null || !emission.enabled) return;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].time <= upTo)
        {
            for (int i = 0; i < bursts[_nextBurst].count; i++) Spawn();
            _nextBurst++;
        }
    }

    private void StepParticles(float dt)
    {
        if (_particles == null) return;
        float g = 9.81f * main.gravityModifier * dt;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            ref var p = ref _particles[r];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity.y -= g;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            if (w != r) _particles[w] = p;
            w++;
        }
        if (w == 0 && _count > 0) Rendering.DrawChanges.Changed();
        _count = w;
    }

    private void Spawn()
    {
        int max = main.maxParticles > 0 ? main.maxParticles : 0;
        if (_particles == null || _particles.Length < max) Array.Resize(ref _particles, max);
        if (_count >= max) return;
        float angle = (shape.enabled ? Random01() * shape.arc : 0f) * Mathf.Deg2Rad;
        var dir = shape.enabled ? new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) : new Vector3(0f, 1f, 0f);
        float r = shape.enabled ? shape.radius * MathF.Sqrt(Random01()) : 0f;
        float life = main.startLifetime.Evaluate(Random01());
        if (life <= 0f) return;
        if (_count == 0) Rendering.DrawChanges.Changed();
        _particles![_count++] = new Particle
        {
            position = dir * r,
            velocity = dir * main.startSpeed.Evaluate(Random01()),
            startSize = main.startSize.Evaluate(Random01()),
            startColor = main.startColor.Evaluate(Random01()),
            startLifetime = life,
            remainingLifetime = life,
            rotation = Pick(main.startRotation),
            angularVelocity = rotationOverLifetime.enabled ? Pick(rotationOverLifetime.angularVelocity) : 0f,
        };
    }

    /// <summary>A value of the curve; a constant one takes no random number, so adding it changes no other value.</summary>
    private float Pick(in MinMaxCurve c) => c.constantMin == c.constantMax ? c.constantMax : c.Evaluate(Random01());

    private float Random01()
    {
        // xorshift32: cheap, allocation-free and reproducible from the seed.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
