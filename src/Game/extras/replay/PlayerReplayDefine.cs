namespace Addons.PlayerReplaySystem.Runtime;

/// <summary>The replay recorder's constants.</summary>
public static class PlayerReplayDefine
{
    /// <summary>The record format's version, sent with every new game.</summary>
    public const int Version = 1;
    /// <summary>Cells of a board grid (8 x 8).</summary>
    public const int GridSize = 64;
    /// <summary>Pieces offered per round.</summary>
    public const int SlotSize = 3;
    /// <summary>Divisor of the viewer's line rate.</summary>
    public const float MaxLineCount = 144.0f;
    /// <summary>Divisor of the viewer's think-time rate, in hundredths of a second (5 s give 1.0).</summary>
    public const float MaxThinkTime = 500.0f;
    /// <summary>Most attempts kept per placed piece.</summary>
    public const int MaxStep = 20;
    /// <summary>The tag of every log line of the recorder, its senders and the viewer.</summary>
    public const string LogTag = "[Replay]: ";
}

/// <summary>What the recorder's clock is counting.</summary>
public enum EPlayState
{
    None = 0,
    Thinking = 1,
    Dragging = 2,
}
