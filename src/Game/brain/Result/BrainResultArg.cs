namespace Brain.Result;

/// <summary>How a brain level ended.</summary>
public enum EEndType
{
    /// <summary>A level won and another one waits today.</summary>
    Success = 0,
    Failed = 1,
    /// <summary>The day's last level of this type won.</summary>
    Finish = 2,
}

public enum EShowType
{
    NotFinish = 0,
    Finish = 1,
    Current = 2,
}

/// <summary>The brain result page's single open argument: the end, the game, the level, and what the buttons do.</summary>
public sealed class BrainResultArg
{
    public EEndType EndType;
    public EBrainTrainingType ModeType;
    /// <summary>The level just played, 1 to 3.</summary>
    public int LevelIndex;
    /// <summary>Run under the curtain by Next.</summary>
    public Action? OnNextLevelClick;
    /// <summary>Run under the curtain by Restart.</summary>
    public Action? OnRestartBtnClick;
    /// <summary>Run by Back and All-finished instead of going home.</summary>
    public Action? OnGotoHomeClick;
}
