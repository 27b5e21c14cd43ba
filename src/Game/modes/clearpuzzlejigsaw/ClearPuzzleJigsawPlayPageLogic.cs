using Game.ClearPuzzleJigsaw;
using Game.ClearPuzzleJigsaw.View;

namespace UI.ClearPuzzleJigsawPage;

/// <summary>ClearPuzzleJigsaw's play page (page 2): hosts the mode's game from open to close.</summary>
public sealed class ClearPuzzleJigsawPlayPageLogic : SideModePlayPage<ClearPuzzleJigsawPlayPageUI>
{
    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm) => gm.ClearPuzzleJigsawMode;

    public PuzzleJigsawGameView GetGameView() => UI.GameView;
}
