using Addons.PlayerReplaySystem.Runtime.Data;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.Classic;
using Store;
using Utils;

namespace Addons.PlayerReplaySystem.Runtime.Player;

/// <summary>
/// The playback frames of a replay: the game is rebuilt move by move on a classic game handler of its own, with a
/// snapshot of the whole game after every frame. The player's own records (best score, running game) are not
/// touched: the handler plays on play data of its own.
/// </summary>
public sealed class ReplayTimeline
{
    /// <summary>One moment of the playback.</summary>
    public sealed class FrameInfo
    {
        /// <summary>Applied at once, without animation (slot and board frames).</summary>
        public bool Instant;
        public bool IsMove;
        public bool IsBoardChange;
        public bool IsUpdateSlot;
        public bool MoveSuccess;
        public int MovePosX;
        public int MovePosY;
        /// <summary>Think and drag time of the attempt, in seconds.</summary>
        public float MoveThink;
        public float MoveDrag;
        public int MoveIndex;
        public int FinalBlockId;
        /// <summary>Milliseconds on the playback clock.</summary>
        public long StartTime;
        public long EndTime;
        public int[]? Slot;
        public float FillRate;
        public float LineRate;
        public float ThinkTimeRate;
        /// <summary>The whole game after the frame.</summary>
        public BasicPlayStore Data = null!;
    }

    public readonly List<FrameInfo> MoveFrames = new();
    public readonly List<FrameInfo> Frames = new();
    public long FullTime;
    public bool IsReady;

    private static readonly int[] NoPieces = [-1, -1, -1];

    /// <summary>A classic game handler on play data that belongs to no save.</summary>
    public static GameHandler CreateHandler()
    {
        var play = new global::Data.PlayDataManager { InGame = NewStore(), Global = new GlobalGameStore(), Daily = new DailyGameStore() };
        var handler = new GameHandler(play);
        handler.Load(NewStore());
        return handler;
    }

    public static BasicPlayStore NewStore()
    {
        var store = new BasicPlayStore();
        store.Reset();
        return store;
    }

    public void Load(ReplayJsonData data)
    {
        var records = new List<BaseAction>(data.RoundActions.Count + data.BoardChangeActions.Count);
        records.AddRange(data.RoundActions);
        records.AddRange(data.BoardChangeActions);
        records.Sort(SortBySeqId);

        FullTime = 0;
        Frames.Clear();
        MoveFrames.Clear();
        var handler = CreateHandler();
        var slots = new SetSlotsRet();
        foreach (var record in records)
        {
            if (record is RoundAction round) AddRound(handler, round, slots);
            else if (record is BoardChangeAction change) AddBoardChange(handler, change);
        }
        IsReady = Frames.Count > 0 && MoveFrames.Count > 0;
    }

    private void AddRound(GameHandler handler, RoundAction round, SetSlotsRet slots)
    {
        var pieces = round.GenBlocks ?? NoPieces;
        slots.OnRecycle();
        handler.SetSlots(new GenResult { GeneratedBlockIds = pieces }, slots);
        var slotFrame = CreateFrame(handler);
        slotFrame.Slot = pieces;
        slotFrame.StartTime = slotFrame.EndTime = FullTime;
        slotFrame.Instant = true;
        slotFrame.IsUpdateSlot = true;
        Frames.Add(slotFrame);

        if (round.Moves == null) return;
        foreach (var move in round.Moves)
        {
            if (move == null) continue;
            int finalBlockId = move.SlotIndex >= 0 && move.SlotIndex < pieces.Length ? pieces[move.SlotIndex] : -1;
            var steps = move.MoveDetail;
            if (steps is { Count: > 0 })
            {
                for (int i = 0; i < steps.Count; i++)
                {
                    var step = steps[i];
                    bool last = i == steps.Count - 1;
                    if (last) Fill(handler, move);
                    long d = GetMs(step.ThinkTimeInDs + step.DragTimeInDs);
                    var frame = MoveFrame(handler, last, d, step.MoveX, step.MoveY, step.ThinkTimeInDs, step.DragTimeInDs, step.Index, finalBlockId);
                    if (last) Placed(frame, move);
                    FullTime += d;
                }
            }
            else
            {
                Fill(handler, move);
                long c = GetMs(move.TotalThinkTimeInDs + move.TotalDragTimeInDs);
                var frame = MoveFrame(handler, true, c, move.X, move.Y, move.TotalThinkTimeInDs, move.TotalDragTimeInDs, move.SlotIndex, finalBlockId);
                Placed(frame, move);
                FullTime += c;
            }
        }
    }

    private FrameInfo MoveFrame(GameHandler handler, bool success, long duration, int x, int y, int thinkDs, int dragDs, int index, int finalBlockId)
    {
        var frame = CreateFrame(handler);
        frame.MoveSuccess = success;
        frame.StartTime = FullTime;
        frame.EndTime = FullTime + duration;
        frame.IsMove = true;
        frame.MovePosX = x;
        frame.MovePosY = y;
        frame.MoveThink = thinkDs * 0.01f;
        frame.MoveDrag = dragDs * 0.01f;
        frame.MoveIndex = index;
        frame.FinalBlockId = finalBlockId;
        Frames.Add(frame);
        return frame;
    }

    /// <summary>The placing frame takes the move's own score and combo and its think rate, and joins the move frames.</summary>
    private void Placed(FrameInfo frame, MoveData move)
    {
        frame.ThinkTimeRate = move.TotalThinkTimeInDs / PlayerReplayDefine.MaxThinkTime;
        frame.Data.Score!.Score = move.AfterScore;
        frame.Data.Combo!.ComboCount = move.AfterCombo;
        MoveFrames.Add(frame);
    }

    /// <summary>Places the move's piece as far as the handler allows; a slot outside the row places nothing.</summary>
    private static void Fill(GameHandler handler, MoveData move)
    {
        if (move.SlotIndex < 0 || move.SlotIndex >= handler.SlotHandler.SlotCount) return;
        var ret = ObjectPool<FillRet>.Get();
        handler.FillToBoard(move.SlotIndex, move.X, move.Y, ret);
        ObjectPool<FillRet>.Release(ret);
    }

    private void AddBoardChange(GameHandler handler, BoardChangeAction change)
    {
        handler.SetBoard(GetBoardGrid(change.Grid ?? new bool[PlayerReplayDefine.GridSize]));
        var frame = CreateFrame(handler);
        frame.Instant = true;
        frame.IsBoardChange = true;
        frame.StartTime = frame.EndTime = FullTime;
        Frames.Add(frame);
    }

    /// <summary>A frame holding a snapshot of the handler's game, its fill rate and its line rate.</summary>
    public static FrameInfo CreateFrame(GameHandler gameHandler)
    {
        var data = NewStore();
        gameHandler.SaveGame(data);
        return new FrameInfo
        {
            Data = data,
            FillRate = gameHandler.GetFillRate(),
            LineRate = gameHandler.GetLineCount() / PlayerReplayDefine.MaxLineCount,
        };
    }

    public static long GetMs(int ds) => ds * 10L;

    /// <summary>The 8 x 8 grid [x, y] of a cell list: 1 (a brick of the first colour) where set, else -1 (empty).</summary>
    public static int[,] GetBoardGrid(bool[] data)
    {
        var grid = new int[8, 8];
        for (int i = 0; i < PlayerReplayDefine.GridSize; i++)
        {
            var (x, y) = Utils.PosUtils.IndexToPos(i, 8);
            grid[x, y] = i < data.Length && data[i] ? 1 : -1;
        }
        return grid;
    }

    /// <summary>Ascending sequence numbers.</summary>
    public static int SortBySeqId(BaseAction rhs, BaseAction lhs) => rhs.GetSeqId() - lhs.GetSeqId();
}
