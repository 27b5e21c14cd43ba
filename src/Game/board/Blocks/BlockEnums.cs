namespace Game.MorvikCore.Blocks;

/// <summary>The four layers of a board.</summary>
public enum EBlockType
{
    Plot = 1,
    PlotAttach = 2,
    Brick = 3,
    BrickAttach = 4,
}

public enum EBlockState
{
    Normal = 0,
    /// <summary>Held in the board's out-of-board store.</summary>
    OutBoard = 1,
    /// <summary>Its cell is cut out of the board.</summary>
    Sink = 2,
}

public enum EBrickType
{
    Normal = 0,
    Boss = 1,
}

public enum EBlockGroupType
{
    None = 0,
}

/// <summary>Configured logic types; the factory's key.</summary>
public enum EBlockLogicType
{
    NormaBrickAttach = 1001,
    ShellBrickAttach = 1002,
    GopherBrickAttach = 1003,
    IceBrickAttach = 1004,
    TrekMoveAttach = 1005,
    TrekKeyAttach = 1006,
    NormalBrick = 2001,
    BossBrick = 2002,
    HighScoreBrick = 2003,
    JigsawPlot = 5001,
}
