using Engine;
using Game.ClearPuzzleJigsaw;
using Game.ClearPuzzleJigsaw.View;

namespace UI.ClearPuzzleJigsawPage;

/// <summary>ClearPuzzleJigsaw's play page (page 2): hosts the mode's game from open to close.</summary>
public sealed class ClearPuzzleJigsawPlayPageLogic : SideModePlayPage<ClearPuzzleJigsawPlayPageUI>
{
    private ClearPuzzleJigsawMode? _mode;

    public ClearPuzzleJigsawMode? Mode => _mode;

    protected override Component GameViewComponent => UI.GameView;

    public PuzzleJigsawGameView GetGameView() => UI.GameView;

    protected override void OnCreate()
    {
        _mode = Logic.GameManager.Instance?.ClearPuzzleJigsawMode;
        base.OnCreate();
    }

    protected override void EnterMode(object[]? args) => _mode?.EnterMode(this);

    protected override void ExitModeNow() => _mode?.ExitMode();

    protected override void Restart() => _mode?.Controller?.StartGame();
}
