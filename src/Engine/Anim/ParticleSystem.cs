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

/// <summary>One live particle, in the emitter's local space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public Color startColor;
    public float startLifetime;
    public float remainingLifetime;

    public readonly float age => startLifetime - remainingLifetime;
}

/// <summary>A burst: count particles at time seconds into each cycle of the emitter.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>Draw settings of a particle system (read by the renderer).</summary>
public sealed class ParticleSystemRenderer : Component
{
    public int sortingOrder;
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
        if (main.playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        Clear();
        _playing = false;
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
    public void Clear() => _count = 0;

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
            if (w != r) _particles[w] = p;
            w++;
        }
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
        _particles![_count++] = new Particle
        {
            position = dir * r,
            velocity = dir * main.startSpeed.Evaluate(Random01()),
            startSize = main.startSize.Evaluate(Random01()),
            startColor = main.startColor.Evaluate(Random01()),
            startLifetime = life,
            remainingLifetime = life,
        };
    }

    private float Random01()
    {
        // xorshift32: cheap, allocation-free and reproducible from the seed.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
