using Store;

namespace Addons.PlayerReplaySystem.Runtime.Data.Actions;

/// <summary>A replay record; records of one game are ordered by their sequence number.</summary>
public abstract class BaseAction
{
    public virtual int GetSeqId() => 0;
}

/// <summary>A game begins.</summary>
public sealed class NewGameAction : BaseAction
{
    public string GameId = string.Empty;
    public string GameMode = string.Empty;
    public int ReplaySystemVersion;
    public string GroupId = string.Empty;
}

/// <summary>One round: the pieces offered and the pieces placed, in order.</summary>
public sealed class RoundAction : BaseAction
{
    public string GameId = string.Empty;
    public int SeqId;
    public int[]? GenBlocks;
    public int GenExpId;
    public int GenRoundId;
    public List<MoveData>? Moves;

    public override int GetSeqId() => SeqId;
}

/// <summary>The whole board replaced: which cells hold a brick, and the score.</summary>
public sealed class BoardChangeAction : BaseAction
{
    public string GameId = string.Empty;
    public int SeqId;
    public int Score;
    public bool[]? Grid;

    public override int GetSeqId() => SeqId;
}
