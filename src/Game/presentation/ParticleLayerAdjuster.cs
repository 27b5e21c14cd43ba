using Engine;

namespace Presentation;

/// <summary>Sets the drawing order of the particle systems under its object, found once when it is created.</summary>
[UI.AutoGenerateUIComponent("ParticleLayerAdjuster")]
public sealed class ParticleLayerAdjuster : MonoBehaviour
{
    private ParticleSystem[]? _particleSystems;

    private ParticleSystem[] Systems => _particleSystems ??= GetComponentsInChildren<ParticleSystem>(true);

    protected override void Awake() => _particleSystems = GetComponentsInChildren<ParticleSystem>(true);

    public void SetLayer(int layer)
    {
        foreach (var ps in Systems) ps.sortingOrder = layer;
    }

    public void HideAllParticle()
    {
        foreach (var ps in Systems) ps.gameObject.SetActive(false);
    }
}
