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
    public float fixedDeltaTime = 0.02f;
    public double fixedTime;
    public bool inFixedStep;

    /// <summary>Most fixed steps in one frame (the frame's time is clamped, so this only guards a tiny step length).</summary>
    private const int MaxFixedStepsPerFrame = 50;
    private int _fixedStepsThisFrame;

    /// <summary>Starts the next fixed step when one is due (fixed time a whole step behind the frame's time).</summary>
    public bool BeginFixedStep()
    {
        if (_fixedStepsThisFrame >= MaxFixedStepsPerFrame)
        {
            fixedTime = Math.Max(fixedTime, time - fixedDeltaTime); // give up the backlog rather than spiral
            return false;
        }
        if (fixedTime + fixedDeltaTime > time + 1e-9) return false;
        fixedTime += fixedDeltaTime;
        _fixedStepsThisFrame++;
        inFixedStep = true;
        return true;
    }

    public void EndFixedStep() => inFixedStep = false;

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
        _fixedStepsThisFrame = 0;
    }
}

/// <summary>Frame timing: scaled and unscaled delta (each clamped to 1/3 s), time since start and frame count.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Scaled seconds since the previous frame, at most 1/3 s times the time scale; inside FixedUpdate, the fixed step.</summary>
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    /// <summary>Scaled seconds since start; inside FixedUpdate, the time of the fixed step.</summary>
    public static float time => (float)(S.inFixedStep ? S.fixedTime : S.time);

    /// <summary>Scaled seconds per fixed step (0.02 by default); FixedUpdate runs once per step.</summary>
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value > 0.0001f && float.IsFinite(value) ? value : S.fixedDeltaTime;
    }

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float fixedTime => (float)S.fixedTime;

    /// <summary>True while FixedUpdate runs.</summary>
    public static bool inFixedTimeStep => S.inFixedStep;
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
