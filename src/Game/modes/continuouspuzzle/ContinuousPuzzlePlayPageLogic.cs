using Game.ContinuousPuzzle.View;

namespace UI.ContinuousPuzzlePage;

/// <summary>ContinuousPuzzle's play page (page 0): hosts the chapter from open to close.</summary>
public sealed class ContinuousPuzzlePlayPageLogic : SideModePlayPage<ContinuousPuzzlePlayPageUI>
{
    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm) => gm.ContinuousPuzzleMode;

    public ContinuousPuzzleGameView GetGameView() => UI.GameView;
}

/// <summary>A page logic over its view with nothing of its own; no page type names it.</summary>
public sealed class FaltrumLikePlayPageLogic : BasePage<FaltrumLikePlayPage>;
