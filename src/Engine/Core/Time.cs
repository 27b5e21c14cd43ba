namespace Engine;

/// <summary>Frame time of the current world.</summary>
internal sealed class TimeState
{
    public const float MaximumDeltaTime = 1f / 3f;

    public double time;
    public double unscaledTime;
    public double realtime;
    public float deltaTime;
    public float unscaledDeltaTime;
    public int frameCount;
    public float timeScale = 1f;

    /// <summary>Advances one frame by <paramref name="rawDelta"/> seconds of host time.</summary>
    public void Advance(double rawDelta)
    {
        if (rawDelta < 0 || double.IsNaN(rawDelta)) rawDelta = 0;
        realtime += rawDelta;
        float dt = (float)Math.Min(rawDelta, MaximumDeltaTime);
        unscaledDeltaTime = dt;
        deltaTime = dt * timeScale;
        unscaledTime += dt;
        time += deltaTime;
        frameCount++;
    }
}

/// <summary>Frame timing: scaled and unscaled delta (each clamped to 1/3 s), time since start and frame count.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Scaled seconds since the previous frame, at most 1/3 s times the time scale.</summary>
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static double timeAsDouble => S.time;
    public static double unscaledTimeAsDouble => S.unscaledTime;
    /// <summary>Host seconds since start (the virtual clock on the headless host), not clamped.</summary>
    public static float realtimeSinceStartup => (float)S.realtime;
    public static double realtimeSinceStartupAsDouble => S.realtime;
    public static int frameCount => S.frameCount;
    public static float maximumDeltaTime => TimeState.MaximumDeltaTime;

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}
