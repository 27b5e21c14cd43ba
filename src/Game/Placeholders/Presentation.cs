using Engine;
using UI;

// Stand-ins for sound, haptics, screen shake, touch ripples, pooled effects and the board view kit that views bind.
namespace Presentation;

public sealed class SoundManager : MonoBehaviour
{
    internal bool IsSoundOn { get; private set; }
    internal bool IsMusicOn { get; private set; }

    /// <summary>The latest sound ids asked for, oldest first (a few are kept, for inspection).</summary>
    internal readonly List<int> Played = new();

    public static SoundManager Create(GameObject go, bool isSoundOn, bool isMusicOn)
    {
        var mgr = go.AddComponent<SoundManager>();
        mgr.IsSoundOn = isSoundOn;
        mgr.IsMusicOn = isMusicOn;
        return mgr;
    }

    public void PlaySound(int soundId)
    {
        if (Played.Count >= 64) Played.RemoveAt(0);
        Played.Add(soundId);
    }

    public void Release()
    {
    }
}

public enum TapticType
{
    Light,
    Medium,
    Heavy,
    Success,
    Warning,
    Failure,
    Selection,
}

public sealed class VibrateManager
{
    internal bool IsVibrateOn { get; private set; }

    public void Init(bool isVibrateOn) => IsVibrateOn = isVibrateOn;

    public void OnUpdate()
    {
    }

    public void PlayVibrate(TapticType type)
    {
    }
}

public sealed class PfxManager : MonoBehaviour
{
    public static PfxManager Create(GameObject go) => go.AddComponent<PfxManager>();

    public void Init()
    {
    }

    public void Release() => Destroy(this);
}

public sealed class ScreenShakeManager : MonoBehaviour
{
    public static ScreenShakeManager Create(GameObject go) => go.AddComponent<ScreenShakeManager>();

    public void Init()
    {
    }
}

public sealed class ClickEffectManager : MonoBehaviour
{
    internal GameObject? Camera { get; private set; }

    public static ClickEffectManager Create(GameObject? camera, GameObject go)
    {
        var mgr = go.AddComponent<ClickEffectManager>();
        mgr.Camera = camera;
        DontDestroyOnLoad(go);
        return mgr;
    }

    public void Init()
    {
    }
}

[AutoGenerateUIComponent("BoardView")]
public sealed class BoardView : MonoBehaviour { }

public sealed class SlotView : MonoBehaviour { }

[AutoGenerateUIComponent("HintView")]
public sealed class HintView : MonoBehaviour { }

/// <summary>The classic play view on the play page.</summary>
public sealed class GameView : MonoBehaviour { }

[AutoGenerateUIComponent("ParticleLayerAdjuster")]
public sealed class ParticleLayerAdjuster : MonoBehaviour { }
