// Stand-ins for the nine side-mode entry objects created and ticked at start-up.
namespace Modes;

public abstract class SideModePlaceholder
{
    public bool Initialized { get; private set; }
    public int Ticks { get; private set; }

    public void Init() => Initialized = true;

    public void OnUpdate() => Ticks++;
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
