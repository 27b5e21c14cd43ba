// Stand-ins for the nine side-mode entry objects created and ticked at start-up.
namespace Modes;

/// <summary>A side mode with no controller yet: its set-up and its per-frame step have nothing to do.</summary>
public abstract class SideModePlaceholder
{
    public void Init()
    {
    }

    public void OnUpdate()
    {
    }
}

public sealed class ClearPuzzleMode : SideModePlaceholder { }
public sealed class PixelJigsawMode : SideModePlaceholder { }
public sealed class ContinuousPuzzleMode : SideModePlaceholder { }
public sealed class PosMemoryMode : SideModePlaceholder { }
public sealed class ClearPuzzleJigsawMode : SideModePlaceholder { }
public sealed class HatTrickMode : SideModePlaceholder { }
public sealed class BoardMemoryModule : SideModePlaceholder { }
public sealed class Rank4FillMode : SideModePlaceholder { }
public sealed class MultiBoardFillMode : SideModePlaceholder { }
