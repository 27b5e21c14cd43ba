/*
 * Shakes a page by rewriting its root's local position each frame, then restores it. Shake looks
 * up the root and starts one ShakeRoutine coroutine per call. Routines on the same page share an
 * entry in _rest, which holds the resting position and the number still running. Each writes an
 * absolute position computed from that rest, so overlapping shakes overwrite one another instead
 * of adding up.
 */
using System.Collections;
using Engine;
using UI;

namespace Presentation;

/// <summary>One shake: length, starting offsets and frequencies per axis, and jitter as a share of the amplitude.</summary>
public struct ShakeInfo
{
    public float Duration;
    public float AmplitudeX;
    public float AmplitudeY;
    public float FrequencyX;
    public float FrequencyY;
    /// <summary>
    /// The jitter's reach is this share of the current amplitude: 0.4 of 3.2 allows up to 1.28
    /// either way.
    /// </summary>
    public float RandomDegreeX;
    public float RandomDegreeY;

    public ShakeInfo(float duration, float amplitudeX, float amplitudeY, float frequencyX, float frequencyY, float randomDegreeX, float randomDegreeY)
    {
        Duration = duration;
        AmplitudeX = amplitudeX;
        AmplitudeY = amplitudeY;
        FrequencyX = frequencyX;
        FrequencyY = frequencyY;
        RandomDegreeX = randomDegreeX;
        RandomDegreeY = randomDegreeY;
    }
}

/// <summary>The shake presets, gentle to strong.</summary>
public static class ScreenShakeDefine
{
    /// <summary>
    /// The presets differ only in amplitude.
    /// </summary>
    public static ShakeInfo Shake1 = new(0.2f, 3.2f, 3.2f, 4.8f, 4.8f, 0.4f, 0.4f);
    public static ShakeInfo Shake2 = new(0.2f, 4.8f, 4.8f, 4.8f, 4.8f, 0.4f, 0.4f);
    public static ShakeInfo Shake3 = new(0.2f, 6.4f, 6.4f, 4.8f, 4.8f, 0.4f, 0.4f);
}

/// <summary>
/// Shakes an open page's root along a damped cosine (x) and sine (y) with a little jitter, then puts it back exactly
/// where it rested. A shake started while the page still shakes rests on the same position as the first one, so
/// overlapping shakes never leave the page displaced.
/// </summary>
public sealed class ScreenShakeManager : MonoBehaviour
{
    public const float MinRangeEffectValue = 0.01f;

    private HashSet<UIType>? _shakingUI;
    /// <summary>
    /// Home is captured by the first routine on a page, and the entry lives until the last one
    /// ends.
    /// </summary>
    private readonly Dictionary<UIType, (Vector3 Home, int Count)> _rest = new();

    /// <summary>The root of an open page, or null; the page manager's unless a test gives another.</summary>
    internal Func<UIType, Transform?>? PageRootSource;

    public IReadOnlyCollection<UIType> ShakingUI => (IReadOnlyCollection<UIType>?)_shakingUI ?? Array.Empty<UIType>();

    public static ScreenShakeManager Create(GameObject go) => go.AddComponent<ScreenShakeManager>();

    public void Init() => _shakingUI = new HashSet<UIType>();

    public void Clear()
    {
        // Emptied before it is dropped, so a caller still holding ShakingUI sees no pages. Running
        // shakes continue and still restore their page, since _rest is untouched.
        _shakingUI?.Clear();
        _shakingUI = null;
    }

    public void Shake(UIType uiType, ShakeInfo info)
    {
        var root = PageRootSource != null ? PageRootSource(uiType) : OpenPageRoot(uiType);
        // With no open page nothing starts, and no entry is left in _rest.
        if (root == null) return;
        StartCoroutine(ShakeRoutine(uiType, root, info));
    }

    private static Transform? OpenPageRoot(UIType uiType)
    {
        var ui = Logic.GameManager.Instance?.UIMgr;
        if (ui == null || !ui.IsPageOpen(uiType)) return null;
        return ui.GetPage<BasePage>(uiType)?.transform;
    }

    private IEnumerator ShakeRoutine(UIType uiType, Transform target, ShakeInfo p)
    {
        (_shakingUI ??= new HashSet<UIType>()).Add(uiType);
        Vector3 start;
        if (_rest.TryGetValue(uiType, out var running))
        {
            // The page may be displaced now, so its current position must not become the rest: if
            // Home x is 0 and the page stands at 3, this shake still starts from 0.
            start = running.Home;
            _rest[uiType] = (start, running.Count + 1);
        }
        else
        {
            start = target.localPosition;
            _rest[uiType] = (start, 1);
        }
        try
        {
            float elapse = 0;
            float ampX = p.AmplitudeX, ampY = p.AmplitudeY, freqX = p.FrequencyX, freqY = p.FrequencyY;
            // The upper bound is exclusive, so this draws 0 or 1 and mirrors the axis half the
            // time.
            bool flipX = Engine.Random.Range(0, 2) == 0;
            bool flipY = Engine.Random.Range(0, 2) == 0;
            bool useX = p.AmplitudeX != 0 && p.FrequencyX != 0;
            bool useY = p.AmplitudeY != 0 && p.FrequencyY != 0;
            // A zero duration skips the loop, which also avoids dividing by zero below.
            while (elapse < p.Duration)
            {
                float k = 1f - elapse / p.Duration;
                float x = start.x, y = start.y;
                if (useX)
                {
                    // Cosine starts x at full amplitude, while the sine below starts y at zero
                    // plus jitter. With Shake1 the first x offset is 3.2, give or take 1.28.
                    float offset = ampX * MathF.Cos(2f * MathF.PI * freqX * elapse);
                    // Amplitude and frequency both shrink linearly with k, and the new values
                    // shape the next frame's wave; the jitter uses the new amplitude at once.
                    ampX = k * p.AmplitudeX;
                    freqX = k * p.FrequencyX;
                    float r = ampX * p.RandomDegreeX;
                    if (r >= MinRangeEffectValue) offset += Engine.Random.Range(-r, r);
                    x = flipX ? start.x - offset : start.x + offset;
                }
                if (useY)
                {
                    float offset = ampY * MathF.Sin(2f * MathF.PI * freqY * elapse);
                    ampY = k * p.AmplitudeY;
                    freqY = k * p.FrequencyY;
                    float r = ampY * p.RandomDegreeY;
                    if (r >= MinRangeEffectValue) offset += Engine.Random.Range(-r, r);
                    y = flipY ? start.y - offset : start.y + offset;
                }
                // Checked each frame because the page can go away while the coroutine waits.
                if (target != null) target.localPosition = new Vector3(x, y, start.z);
                elapse += Time.deltaTime;
                yield return null;
            }
            // The loop ends on a leftover offset, so the exact rest is written back.
            if (target != null) target.localPosition = start;
        }
        finally
        {
            // The entry exists because it was added or counted up before the try. With two
            // overlapping shakes the first to end lowers Count from 2 to 1, and the second removes
            // the page.
            var now = _rest[uiType];
            if (now.Count <= 1)
            {
                _rest.Remove(uiType);
                _shakingUI?.Remove(uiType);
            }
            else
            {
                _rest[uiType] = (now.Home, now.Count - 1);
            }
        }
    }
}
