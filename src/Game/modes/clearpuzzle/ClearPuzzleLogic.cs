using Game.ClearPuzzle;
using Game.ClearPuzzle.View;

namespace UI.ClearPuzzlePage;

/// <summary>ClearPuzzle's play page (page 1): hosts the mode's game from open to close.</summary>
public sealed class ClearPuzzleLogic : SideModePlayPage<ClearPuzzlePlayPageUI>
{
    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm) => gm.ClearPuzzleMode;

    public PuzzleGameView GetGameView() => UI.GameView;
}
