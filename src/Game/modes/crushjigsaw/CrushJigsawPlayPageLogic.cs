using Game.CrushJigsaw;
using Game.CrushJigsaw.View;

namespace UI.CrushJigsawPage;

/// <summary>
/// CrushJigsaw's play page (page 4). The application object holds no CrushJigsaw mode, so the page makes its own at
/// creation and ticks it while it is open.
/// </summary>
public sealed class CrushJigsawPlayPageLogic : SideModePlayPage<CrushJigsawPlayPageUI>
{
    private CrushJigsawMode? _own;

    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm)
    {
        if (_own == null)
        {
            _own = new CrushJigsawMode();
            _own.Init();
        }
        return _own;
    }

    /// <summary>The page's own mode.</summary>
    public CrushJigsawMode? OwnMode => _own;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (IsOpening) _own?.OnUpdate();
    }

    public CrushJigsawGameView GetGameView() => UI.GameView;
}
