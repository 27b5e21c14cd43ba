namespace Engine;

/// <summary>Named easing curves. <see cref="Unset"/> means "use the default for this kind of tween".</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    /// <summary>Set internally when a tween eases by an <see cref="AnimationCurve"/>.</summary>
    Custom,
}

/// <summary>How a tween with several loops runs each next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>How rotation tweens reach their end angles.</summary>
public enum RotateMode
{
    /// <summary>By the shortest way: each angle moves by less than 180 degrees, so whole turns vanish.</summary>
    Fast,
    /// <summary>Literally from the start angles to the end angles, whole turns included.</summary>
    FastBeyond360,
}

/// <summary>The shape of a path tween's line through its waypoints.</summary>
public enum PathType
{
    Linear,
    CatmullRom,
}

/// <summary>Which coordinates a path tween moves.</summary>
public enum PathMode
{
    /// <summary>x, y and z.</summary>
    Full3D,
    /// <summary>x and y only; z keeps its value.</summary>
    Ignore3D,
}

/// <summary>Evaluation of the named eases on a fraction 0..1. Ends are exact: 0 gives 0 and 1 gives 1.</summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the back eases (about 10 % past the end).</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            default: return t;
        }
    }
}
