/*
 * Carries what the classic rules work out to the code that shows or records it, as records made
 * for a pool beside one plain rectangle test. A caller hands a record to the rule code, which
 * writes its fields, then reads it and gives it back; OnSpawn and OnRecycle mark the two ends of
 * that use. FillRet and RevivalRet own nested records, which they take and release along with
 * themselves. Slot arrays and the combo history are passed by reference, so a record can show
 * later changes in the game.
 */
using Engine;
using Game.MorvikCore.Blocks;
using Utils;

namespace Game.Basic.Ret;

/// <summary>One classic placement: where, in which colour, whether it took, and what it scored.</summary>
public sealed class FillRet : IPoolObject
{
    public int SlotIndex;
    public Vector2Int RowCol;
    public int MainColor;
    public bool IsFillSuccess;
    public FillDetailsRet FillDetailRet = null!;
    public ComboRet ComboRet = null!;
    public ScoreRet ScoreRet = null!;
    public BreakRecordRet BreakRecordRet = null!;
    public bool IsGenerateMorvik;
    public bool IsClearBoard;

    /// <summary>
    /// The nested records exist only between OnSpawn and OnRecycle. The score and combo rules
    /// dereference them without a null check, so a FillRet that was created but not spawned fails
    /// there.
    /// </summary>
    public void OnSpawn()
    {
        FillDetailRet = ObjectPool<FillDetailsRet>.Get();
        ComboRet = ObjectPool<ComboRet>.Get();
        ScoreRet = ObjectPool<ScoreRet>.Get();
        BreakRecordRet = ObjectPool<BreakRecordRet>.Get();
    }

    /// <summary>Gives back the four owned records; the other fields keep their values until the next use.</summary>
    public void OnRecycle()
    {
        ObjectPool<FillDetailsRet>.Release(FillDetailRet);
        ObjectPool<ComboRet>.Release(ComboRet);
        ObjectPool<ScoreRet>.Release(ScoreRet);
        ObjectPool<BreakRecordRet>.Release(BreakRecordRet);
        FillDetailRet = null!;
        ComboRet = null!;
        ScoreRet = null!;
        BreakRecordRet = null!;
    }
}

public sealed class ComboRet : IPoolObject
{
    /// <summary>
    /// Needs both a clear on this placement and a combo above 0, so the first clear of a chain,
    /// which counts as combo 0, leaves it false.
    /// </summary>
    public bool HasCombo;
    public int Combo;
    public bool HeartMode;

    public void Clear()
    {
        HasCombo = false;
        Combo = 0;
        HeartMode = false;
    }

    public void OnSpawn()
    {
    }

    public void OnRecycle() => Clear();
}

public sealed class ScoreRet : IPoolObject
{
    public int OldScore;
    public int NewScore;
    public int ScoreAdded;
    public int ClearAdded;
    public int EmptyAdded;
    public bool IsBreakRecord;
    public int OldBestScore;
    public int BestScore;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        OldScore = 0;
        NewScore = 0;
        // UpdateBestScore sets this flag to true but does not set it back, so a reused record
        // would report the same break again without this reset.
        IsBreakRecord = false;
    }
}

public sealed class BreakRecordRet : IPoolObject
{
    public string GameId = string.Empty;
    public int BestScore;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        GameId = string.Empty;
        BestScore = 0;
    }
}

/// <summary>A deal: the slots and, per slot, whether its piece fits somewhere.</summary>
public sealed class SetSlotsRet : IPoolObject
{
    public readonly List<bool> SlotState = new(3);
    public BlockSlot[]? BlockSlots;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        // UpdateSlotState appends to this list, so entries left from an earlier deal would put the
        // new ones at the wrong slot indexes.
        SlotState.Clear();
        BlockSlots = null;
    }
}

public sealed class SlotRet : IPoolObject
{
    public BlockSlot[]? Slots;

    public void OnSpawn()
    {
    }

    public void OnRecycle() => Slots = null;
}

/// <summary>What the view and the recorder need to show a game from its start.</summary>
public sealed class StartGameRet : IPoolObject
{
    public readonly BoardRet Board = new();
    public readonly SlotRet Slot = new();
    public int Score;
    public int BestScore;
    public bool InHeartBeat;
    public string GameId = string.Empty;
    public string GroupId = string.Empty;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        Board.OnRecycle();
        Slot.Slots = null;
        Score = 0;
        BestScore = 0;
    }
}

public sealed class GameStatusRet : IPoolObject
{
    public bool EmptySlot;
    public int Status;

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        EmptySlot = false;
        Status = 0;
    }
}

/// <summary>The end of a game: score, combo history, time and the finished counts.</summary>
public sealed class EndGameRet : IPoolObject
{
    public int Score;
    public int EndComboNum;
    public int EnterComboTimes;
    /// <summary>
    /// GetGameEndComboInfo assigns the combo handler's own list here, not a copy, so changing it
    /// would change the running history.
    /// </summary>
    public List<int>? EachComboTimes;
    public float GameTime;
    public string GameId = string.Empty;
    public int BestScore;
    public bool HasBreakRecord;
    public int TodayFinishCount;
    public int TotalFinishCount;

    public EndGameRet()
    {
    }

    public EndGameRet(int score, int bestScore)
    {
        Score = score;
        BestScore = bestScore;
    }

    public void Clear()
    {
        Score = 0;
        BestScore = 0;
    }

    public void OnSpawn()
    {
    }

    public void OnRecycle() => Clear();
}

public sealed class RevivalRet : IPoolObject
{
    public SetSlotsRet SetSlotsRet = null!;

    public void OnSpawn() => SetSlotsRet = ObjectPool<SetSlotsRet>.Get();

    public void OnRecycle()
    {
        ObjectPool<SetSlotsRet>.Release(SetSlotsRet);
        SetSlotsRet = null!;
    }
}

/// <summary>A preset first round: an 8×8 colour grid (−1 empty) and three shape ids.</summary>
public sealed class FirstRoundRet : IPoolObject
{
    public bool HasData;
    public int[,] Chess = NewChess();
    public int[] Slots = new int[3];
    public string Id = "-1";

    private static int[,] NewChess()
    {
        var chess = new int[8, 8];
        for (var i = 0; i < 8; i++)
        {
            // A new int array holds 0 everywhere, which is not the empty mark, so the cells have
            // to be set to −1 one by one.
            for (var j = 0; j < 8; j++) chess[i, j] = -1;
        }
        return chess;
    }

    public void OnSpawn()
    {
    }

    public void OnRecycle()
    {
        HasData = false;
        Chess = NewChess();
        Slots = new int[3];
        Id = "-1";
    }
}

/// <summary>Two closed rectangles of cells and whether they overlap.</summary>
public sealed class GridSize
{
    public int XMin;
    public int XMax;
    public int YMin;
    public int YMax;

    /// <summary>
    /// Two closed ranges overlap when each ends no earlier than the other begins, and this must
    /// hold on both axes. Touching counts: 0–2 and 2–4 pass with 2 &gt;= 2 and 4 &gt;= 0, while 0–2
    /// and 3–5 fail at 2 &gt;= 3. Each minimum must not exceed its maximum.
    /// </summary>
    public bool IsIn(int xMin, int xMax, int yMin, int yMax) =>
        XMax >= xMin && xMax >= XMin && YMax >= yMin && yMax >= YMin;

    public override string ToString() => $"({XMin},{XMax},{YMin},{YMax})";
}
