namespace Engine;

/// <summary>Creating tweens and sequences, and controlling tweens by target.</summary>
public static class Tweens
{
    /// <summary>Ease of tweens that set none (sequences default to linear).</summary>
    public static Ease defaultEaseType
    {
        get => TweenManager.defaultEase;
        set => TweenManager.defaultEase = value is Ease.Unset or Ease.Custom ? Ease.OutQuad : value;
    }

    /// <summary>Whether new tweens are recyclable unless they say otherwise (off: see <c>SetRecyclable</c>).</summary>
    public static bool defaultRecyclable
    {
        get => TweenManager.defaultRecyclable;
        set => TweenManager.defaultRecyclable = value;
    }

    /// <summary>Whether new tweens are killed when they complete (on).</summary>
    public static bool defaultAutoKill
    {
        get => TweenManager.defaultAutoKill;
        set => TweenManager.defaultAutoKill = value;
    }

    public static Sequence Sequence() => TweenManager.NewSequence();

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Custom(TweenProp.CustomFloat, getter, setter, duration, endValue, 0f, 0f, 0f);

    /// <summary>An int value; every step writes the rounded value.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Custom(TweenProp.CustomInt, getter, setter, duration, endValue, 0f, 0f, 0f);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Custom(TweenProp.CustomVector2, getter, setter, duration, endValue.x, endValue.y, 0f, 0f);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Custom(TweenProp.CustomVector3, getter, setter, duration, endValue.x, endValue.y, endValue.z, 0f);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Custom(TweenProp.CustomColor, getter, setter, duration, endValue.r, endValue.g, endValue.b, endValue.a);

    /// <summary>A value running from startValue to endValue, handed to setter on every step.</summary>
    public static Tweener To(Action<float> setter, float startValue, float endValue, float duration)
    {
        var t = Custom(TweenProp.VirtualFloat, null, setter, duration, endValue, 0f, 0f, 0f);
        t.s0 = startValue;
        t.hasStartValue = true;
        return t;
    }

    private static Tweener Custom(TweenProp prop, Delegate? getter, Delegate setter, float duration, float a, float b, float c, float d)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = New(prop, duration, a, b, c, d);
        t.getter = getter;
        t.setter = setter;
        return t;
    }

    internal static Tweener Property(object obj, TweenProp prop, float duration, float a, float b = 0f, float c = 0f, float d = 0f)
    {
        var t = New(prop, duration, a, b, c, d);
        t.obj = obj;
        t.target = obj;
        return t;
    }

    private static Tweener New(TweenProp prop, float duration, float a, float b, float c, float d)
    {
        var t = TweenManager.NewTweener();
        t.prop = prop;
        t.duration = duration > 0f ? duration : 0f;
        t.SetEnd(a, b, c, d);
        return t;
    }

    /// <summary>Kills every tween whose target is target; with complete, each jumps to its end first. Returns the count.</summary>
    public static int Kill(object target, bool complete = false) =>
        target == null ? 0 : TweenManager.ForTarget(target, 0, complete);

    /// <summary>Completes every tween whose target is target. Returns the count.</summary>
    public static int Complete(object target) => target == null ? 0 : TweenManager.ForTarget(target, 1, false);

    public static int Pause(object target) => target == null ? 0 : TweenManager.ForTarget(target, 2, false);

    public static int Play(object target) => target == null ? 0 : TweenManager.ForTarget(target, 3, false);

    /// <summary>True while a tween with this target is active and playing.</summary>
    public static bool IsTweening(object target)
    {
        if (target == null) return false;
        return TweenManager.AnyPlaying(target);
    }

    public static void KillAll(bool complete = false) => TweenManager.KillAll(complete);

    /// <summary>Number of active top-level tweens and sequences.</summary>
    public static int TotalActiveTweens() => TweenManager.ActiveCount;

    /// <summary>Advances the tweens by hand (the frame does this at step 6).</summary>
    internal static void Update(float deltaTime, float unscaledDeltaTime) => TweenManager.Update(deltaTime, unscaledDeltaTime);
}
