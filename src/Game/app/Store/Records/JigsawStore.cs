/*
 * Holds the Attention game's day counter, its current play with the pieces on the board, the
 * played maps and two flags. JigsawStore.Reset restores the daily and play records first and then
 * its own fields.
 */
namespace Store;

/// <summary>The Attention (Jigsaw) game's records.</summary>
public class JigsawStore : IStoreData
{
    public JigsawDailyStore DailyStore = new();
    public JigsawPlayStore InGame = new();
    public List<int> IsPlayedMap = new();
    public bool HaveFinishedGuide;
    public bool HaveShowedRemakeTip;

    public void Reset()
    {
        // A null record is created before the Reset calls below, which would otherwise throw.
        DailyStore ??= new JigsawDailyStore();
        InGame ??= new JigsawPlayStore();
        DailyStore.Reset();
        InGame.Reset();
        IsPlayedMap = new List<int>();
        HaveFinishedGuide = false;
        HaveShowedRemakeTip = false;
    }
}

public class JigsawDailyStore
{
    public long DayId;
    public int FinishedLevelCount;

    public void Reset()
    {
        DayId = 0;
        FinishedLevelCount = 0;
    }
}

public enum JigsawGameStatus
{
    /// <summary>
    /// Zero is the enum's default, so a newly constructed JigsawPlayStore already counts as not
    /// running.
    /// </summary>
    GameStatusNotRun = 0,
    GameStatusPlaying = 1,
}

public class JigsawPlayStore
{
    public string? GameId;
    public int LevelId;
    public int MapId;
    public float CostTime;
    public int UseRemakeCount;
    public JigsawGameStatus GameStatus;
    public List<JigsawSlotInBoard> SlotInBoard = new();
    public int[]? Color;

    public void Reset()
    {
        GameId = string.Empty;
        LevelId = 0;
        MapId = 0;
        CostTime = 0f;
        UseRemakeCount = 0;
        GameStatus = JigsawGameStatus.GameStatusNotRun;
        // A new list is assigned, so a holder of the old one keeps its pieces. Color goes back to
        // null, so its readers must allow for that.
        SlotInBoard = new List<JigsawSlotInBoard>();
        Color = null;
    }
}

/// <summary>A jigsaw piece lying on the board.</summary>
public class JigsawSlotInBoard
{
    public int SlotId;
    public int BoardPosX;
    public int BoardPosY;

    public JigsawSlotInBoard()
    {
    }

    public JigsawSlotInBoard(int slotId, int boardPosX, int boardPosY)
    {
        SlotId = slotId;
        BoardPosX = boardPosX;
        BoardPosY = boardPosY;
    }
}
