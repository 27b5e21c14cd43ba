/*
 * Checks how a particle system emits, ages, caps and stops its particles, mostly by counting the
 * live ones. Each test opens a TweenWorld with a chosen step length, builds its system through
 * Make, then advances the host or calls Emit, so counts follow from rate, lifetime and elapsed
 * time.
 */
using Engine.Tests.Tween;

namespace Engine.Tests.Anim;

[Collection("Engine")]
public class ParticleTests
{
    /// <summary>
    /// The object stays inactive until setup has run, because enabling it may start play and fire a
    /// burst at time 0 at once. The fixed seed keeps random values the same from run to run.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = new GameObject("ps");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 7;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1.0, 10)]
    [InlineData(25f, 0.4, 10)]
    [InlineData(0f, 1.0, 0)]
    public void RateEmitsThatManyPerSecond(float rate, double seconds, int expected)
    {
        using var w = new TweenWorld(0.05);
        var ps = Make(p => { p.emission.rateOverTime = rate; p.main.startLifetime = 100f; });
        w.host.RunSeconds(seconds);
        // The long lifetime keeps particles from dying during the count; one fewer is accepted
        // because summed fractions may fall just short of the last particle.
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndMaxParticlesCaps()
    {
        using var w = new TweenWorld(0.1);
        var ps = Make(p =>
        {
            p.emission.rateOverTime = 0f;
            p.emission.bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3) };
            p.main.duration = 1f;
            p.main.startLifetime = 100f;
            p.main.maxParticles = 12;
        });
        Assert.Equal(5, ps.particleCount); // burst at 0 comes with Play on enable
        w.host.Run(5);
        Assert.Equal(8, ps.particleCount);
        // At 1 s the first burst would bring 8 to 13, so only 4 of its 5 particles fit under the
        // cap of 12.
        w.host.Run(5); // next cycle's first burst hits the cap
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void ParticlesDieAfterTheirLifetimeAndStopEndsEmission()
    {
        using var w = new TweenWorld(0.1);
        var ps = Make(p =>
        {
            p.emission.rateOverTime = 20f;
            p.main.startLifetime = new MinMaxCurve(0.5f, 0.5f);
            p.main.startSpeed = 2f;
            p.main.gravityModifier = 1f;
            p.main.startColor = new MinMaxGradient(Color.red, Color.blue);
            p.shape.radius = 3f;
        });
        w.host.Run(20);
        // 20 per second living 0.5 s settles at about 10, with room for step rounding.
        Assert.InRange(ps.particleCount, 8, 12);
        foreach (var p in ps.particles)
        {
            Assert.True(p.age <= 0.5001f);
            // Any blend of red and blue has no green, and its red and blue add up to 1.
            Assert.True(p.startColor.g == 0f && p.startColor.r + p.startColor.b > 0.99f);
        }
        ps.Stop();
        Assert.False(ps.isPlaying);
        // 0.6 s outlasts the 0.5 s lifetime, so the particles left after Stop die out with none
        // replacing them.
        w.host.Run(6);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void ClearAndNoPlayOnEnable()
    {
        using var w = new TweenWorld(0.1);
        var ps = Make(p => { p.main.playOnAwake = false; p.emission.rateOverTime = 50f; });
        w.host.Run(5);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        w.host.Run(5);
        Assert.True(ps.particleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        // Setting the order on the system must reach its renderer component.
        ps.sortingOrder = 3050;
        Assert.Equal(3050, ps.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
    }

    [Fact]
    public void ParticlesStartInsideTheShapeRadius()
    {
        using var w = new TweenWorld(0.1);
        // No rate and no speed, so the 50 emitted particles are the only ones and still sit where
        // they started.
        var ps = Make(p => { p.emission.rateOverTime = 0f; p.shape.radius = 2f; p.main.startSpeed = 0f; });
        ps.Emit(50);
        Assert.Equal(50, ps.particleCount);
        foreach (var p in ps.particles) Assert.True(p.position.magnitude <= 2.0001f);
    }
}
