using Engine;
using UI;

// Stand-ins for the play view pieces and the board view kit that views bind.
namespace Presentation;

[AutoGenerateUIComponent("HintView")]
public sealed class HintView : MonoBehaviour { }

/// <summary>The classic play view on the play page.</summary>
public sealed class GameView : MonoBehaviour { }

[AutoGenerateUIComponent("ParticleLayerAdjuster")]
public sealed class ParticleLayerAdjuster : MonoBehaviour { }
