using Engine;
using Game.ClearPuzzle;
using Game.ClearPuzzle.View;

namespace UI.ClearPuzzlePage;

/// <summary>ClearPuzzle's play page (page 1): hosts the mode's game from open to close.</summary>
public sealed class ClearPuzzleLogic : SideModePlayPage<ClearPuzzlePlayPageUI>
{
    private ClearPuzzleMode? _mode;

    public ClearPuzzleMode? Mode => _mode;

    protected override Component GameViewComponent => UI.GameView;

    public PuzzleGameView GetGameView() => UI.GameView;

    protected override void OnCreate()
    {
        _mode = Logic.GameManager.Instance?.ClearPuzzleMode;
        base.OnCreate();
    }

    protected override void EnterMode(object[]? args) => _mode?.EnterMode(this);

    protected override void ExitModeNow() => _mode?.ExitMode();

    protected override void Restart() => _mode?.Controller?.StartGame();
}
