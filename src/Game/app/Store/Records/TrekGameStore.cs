using Game.MorvikCore.Config;

namespace Store;

/// <summary>The Logic (Trek) game's record.</summary>
public class TrekGameStore : IStoreData
{
    public bool GuideFinished;
    public int Id;
    public bool Playing;
    public bool Finished;
    public string? GameId;
    public int CostTime;
    public int Distance;
    public int Round;
    public int GotKey;
    public int TotalKey;
    public bool HasValidMove;
    public List<BlockInfo> Blocks = new(64);
    public List<BlockSlotInfo> Slots = new(3);

    /// <summary>Clears the tutorial flag and the board; the level facts stay.</summary>
    public void Reset()
    {
        GuideFinished = false;
        Blocks = new List<BlockInfo>(64);
        Slots = new List<BlockSlotInfo>(3);
    }
}
