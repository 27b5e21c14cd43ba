using Engine;
using Game.CombineMode;
using Game.Rank4Fill;
using Game.Rank4Fill.View;

namespace UI.Rank4FillPage;

/// <summary>Rank4Fill's play page (page 6): the 8 x 4 board with the combine view of the kind it is opened with.</summary>
public sealed class Rank4FillPlayPageLogic : SideModePlayPage<Rank4FillPlayPageUI>, ICombineModePage
{
    private Rank4FillMode? _mode;

    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm)
    {
        _mode = gm.Rank4FillMode;
        return null;
    }

    protected override Type? ModeType => typeof(Rank4FillMode);

    public Rank4FillMode? CombineMode => _mode;

    protected override bool TapMovesPieces => false;

    protected override void EnterMode(object[]? args) => CombinePage.Enter(_mode, this, args, "Rank4Fill");

    protected override void ExitMode() => _mode?.ExitMode();

    /// <summary>A new game: the board empties and a new piece is dealt; the combine view keeps its state.</summary>
    protected override void RestartGame() => _mode?.Controller?.StartGame();

    public Transform GetCombineViewParent() => UI.ViewParent;

    public Rank4FillGameView GetGameView() => UI.GameView;
}
