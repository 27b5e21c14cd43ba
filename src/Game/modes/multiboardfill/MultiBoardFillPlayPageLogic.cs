using Engine;
using Game.CombineMode;
using Game.MultiBoardFill;
using Game.MultiBoardFill.View;

namespace UI.MultiBoardFillPage;

/// <summary>MultiBoardFill's play page (page 7): three small boards with the combine view of the kind it is opened with.</summary>
public sealed class MultiBoardFillPlayPageLogic : SideModePlayPage<MultiBoardFillPlayPageUI>, ICombineModePage
{
    private MultiBoardFillMode? _mode;

    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm)
    {
        _mode = gm.MultiBoardFillMode;
        return null;
    }

    protected override Type? ModeType => typeof(MultiBoardFillMode);

    public MultiBoardFillMode? CombineMode => _mode;

    protected override bool TapMovesPieces => false;

    protected override void CreateView() => UI.GameView.Create(UI.BoardViews, UI.SlotViews, UI.HintView);

    protected override void EnterMode(object[]? args) => CombinePage.Enter(_mode, this, args, "MultiBoardFill");

    protected override void ExitMode() => _mode?.ExitMode();

    /// <summary>The settings dialog's restart starts a new game: the boards empty and a new piece is dealt.</summary>
    protected override void RestartGame() => _mode?.Controller?.RestartLevel();

    public Transform GetCombineViewParent() => UI.ViewParent;

    public MultiBoardFillGameView GetGameView() => UI.GameView;
}
