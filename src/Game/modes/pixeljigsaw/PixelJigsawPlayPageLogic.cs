using Game.PixelJigsaw;
using Game.PixelJigsaw.Data;
using Game.PixelJigsaw.View;

namespace UI.PixelJigsawPage;

/// <summary>PixelJigsaw's play page (page 3): opened with a level, it plays that level until the selector takes over.</summary>
public sealed class PixelJigsawPlayPageLogic : SideModePlayPage<PixelJigsawPlayPageUI>
{
    protected override Game.Common.ISideModeEntry? FindMode(Logic.GameManager gm) => gm.PixelJigsawMode;

    /// <summary>The first argument is the level; without one no game starts.</summary>
    protected override void EnterMode(object[]? args)
    {
        if (Mode is PixelJigsawMode mode && args is { Length: > 0 } && args[0] is PixelJigsawLevelData level) mode.EnterMode(this, level);
    }

    public PixelJigsawGameView GetGameView() => UI.GameView;
}
