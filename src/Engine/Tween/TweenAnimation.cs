namespace Engine;

/// <summary>
/// Tween settings kept on a node by its template (duration, delay, ease, loops), for code that builds the node's
/// tween from them. <see cref="tween"/> holds the tween last started with them.
/// </summary>
public class TweenAnimation : MonoBehaviour
{
    public float duration = 1f;
    public float delay;
    public Ease easeType = Ease.OutQuad;
    public int loops = 1;
    public LoopType loopType;
    public bool isIndependentUpdate;

    /// <summary>The tween started with these settings, if any.</summary>
    [NonSerialized] public Tween? tween;

    /// <summary>Gives t these settings, remembers it as <see cref="tween"/> and returns it.</summary>
    public T Apply<T>(T t) where T : Tween
    {
        t.SetDelay(delay).SetEase(easeType).SetLoops(loops, loopType).SetUpdate(isIndependentUpdate);
        tween = t;
        return t;
    }

    /// <summary>Kills the remembered tween (not completing it) and forgets it.</summary>
    public void DOKill()
    {
        tween.Kill();
        tween = null;
    }

    protected override void OnDestroy() => DOKill();
}
