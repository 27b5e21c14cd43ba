using Game.PosMemory.View;

namespace UI.PosMemoryPage;

/// <summary>PosMemory's play page (page 5): five slots, no music; every opening starts at level 0.</summary>
public sealed class PosMemoryPlayPageLogic : SideModePlayPage<PosMemoryPlayPageUI>
{
    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm) => gm.PosMemoryMode;

    protected override bool PlaysMusic => false;

    public PosMemoryGameView GetGameView() => UI.GameView;
}
