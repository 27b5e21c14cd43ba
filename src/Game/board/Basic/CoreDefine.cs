namespace Game.Basic;

/// <summary>
/// Constants shared by the board core and every board mode: the classic board and slot counts, the block
/// configuration ids that code names, and the empty-board bonus. Each of these values is written here only;
/// other code refers to it by name.
/// </summary>
public static class CoreDefine
{
    public const int SizeX = 8;
    public const int SizeY = 8;
    public const int SlotCount = 3;

    /// <summary>The configuration id of the plain coloured brick: every brick of a dealt piece and of a preset board.</summary>
    public const int NormalBrickId = 10001;

    /// <summary>The id of the constants row of the block configuration.</summary>
    public const int ConfBlockConstantId = 1;

    /// <summary>The score a placement must reach for the empty-board bonus.</summary>
    public const int ClearBoardThreshold = 400;

    /// <summary>The empty-board bonus.</summary>
    public const int ClearBoardScore = 300;

    public const int TrekStartConfigId = 10034;
    public const int TrekKeyAttachConfigId = 10038;
    public const int TrekMoverConfigId = 10036;
    public const int JigsawPlotConfigId = 10037;
}
