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

public sealed class HatTrickMode : SideModePlaceholder { }
public sealed class BoardMemoryModule : SideModePlaceholder { }
public sealed class Rank4FillMode : SideModePlaceholder { }
public sealed class MultiBoardFillMode : SideModePlaceholder { }

public sealed class Rank4FillGameView : MonoBehaviour { }
public sealed class MultiBoardFillGameView : MonoBehaviour { }

[AutoGenerateUIComponent("MemBoard")]
public sealed class MemBoard : MonoBehaviour { }
