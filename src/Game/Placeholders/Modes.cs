using Engine;
using UI;

// Stand-ins for the nine side-mode entry objects created and ticked at start-up, and the side modes' views that page
// views bind.
namespace Modes;

/// <summary>A side mode with no controller yet: its set-up and its per-frame step have nothing to do.</summary>
public abstract class SideModePlaceholder : Game.Common.ISideMode
{
    public void Init()
    {
    }

    public void OnUpdate()
    {
    }
}

public sealed class PixelJigsawMode : SideModePlaceholder { }
public sealed class ContinuousPuzzleMode : SideModePlaceholder { }
public sealed class PosMemoryMode : SideModePlaceholder { }

public sealed class ContinuousPuzzleGameView : MonoBehaviour { }
public sealed class PixelJigsawGameView : MonoBehaviour { }
public sealed class CrushJigsawGameView : MonoBehaviour { }
public sealed class PosMemoryGameView : MonoBehaviour { }

[AutoGenerateUIComponent("PartSelector")]
public sealed class PartSelector : MonoBehaviour { }
