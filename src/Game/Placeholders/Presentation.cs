using Engine;

// Stand-ins for sound, haptics, screen shake, touch ripples and pooled effects.
namespace Presentation;

public sealed class SoundManager : MonoBehaviour
{
    internal bool IsSoundOn { get; private set; }
    internal bool IsMusicOn { get; private set; }

    public static SoundManager Create(GameObject go, bool isSoundOn, bool isMusicOn)
    {
        var mgr = go.AddComponent<SoundManager>();
        mgr.IsSoundOn = isSoundOn;
        mgr.IsMusicOn = isMusicOn;
        return mgr;
    }

    public void PlaySound(int soundId)
    {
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
