/*
 * Runs the rules of one Jigsaw game on top of a board handler and a tray handler, with the
 * progress held in JigsawGameData. Load or LoadGuide fills board and tray first and then has
 * GetStartGameRet write the reply for the view, which also lays saved pieces back and counts the
 * correct ones. After that, drops go through FillToBoard, RemakeGame returns misplaced pieces, and
 * Tick adds play time while the state is Running. SaveGame copies the progress and the placements
 * into the store, and Clear empties board, tray and progress.
 */
using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.Jigsaw.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Store;
using Utils;

namespace Game.Jigsaw;

/// <summary>
/// Success is the zero value, so a new handler starts in it and Tick adds no time until the state
/// is set to Running.
/// </summary>
public enum ERunningState
{
    Success = 0,
    Running = 1,
}

/// <summary>The running game in memory; copied to and from <see cref="JigsawPlayStore"/>.</summary>
public sealed class JigsawGameData
{
    public string? GameId;
    public int LevelId;
    public int MapId;
    public JigsawGameStatus GameStatus;
    public int SlotCount;
    public int CorrectCount;
    public Dictionary<int, Vector2Int> SlotCorrectPos = new();
    public int UseRemakeCount;
    public float CostTime;
    /// <summary>
    /// Set by LoadSlots, not by Load below, because the saved colours may be missing or too short
    /// and then fresh ones are drawn.
    /// </summary>
    public int[]? Color;

    /// <summary>
    /// Takes the dictionary itself, not a copy, so Clear empties that same instance.
    /// </summary>
    public void Load(JigsawPlayStore store, int slotCount, Dictionary<int, Vector2Int> slotCorrectPos)
    {
        GameId = store.GameId;
        LevelId = store.LevelId;
        MapId = store.MapId;
        GameStatus = store.GameStatus;
        UseRemakeCount = store.UseRemakeCount;
        CostTime = store.CostTime;
        SlotCount = slotCount;
        SlotCorrectPos = slotCorrectPos;
        // The count is not read from the store: GetStartGameRet lays the saved pieces again and
        // each correct one adds to it, so it has to start at zero.
        CorrectCount = 0;
    }

    /// <summary>
    /// Covers the plain fields only; the placed pieces belong to the board handler and are added by
    /// SaveGame.
    /// </summary>
    public void Save(JigsawPlayStore gameData)
    {
        gameData.GameId = GameId;
        gameData.LevelId = LevelId;
        gameData.MapId = MapId;
        gameData.GameStatus = GameStatus;
        gameData.UseRemakeCount = UseRemakeCount;
        gameData.CostTime = CostTime;
        gameData.Color = Color;
    }

    public void Clear()
    {
        GameId = null;
        Color = null;
        LevelId = MapId = SlotCount = CorrectCount = UseRemakeCount = 0;
        CostTime = 0f;
        GameStatus = JigsawGameStatus.GameStatusNotRun;
        SlotCorrectPos.Clear();
    }
}

/// <summary>
/// The model of one Jigsaw game: turns a map into the silhouette, a tray of coloured pieces and their correct
/// positions, restores a saved game, answers drops, counts correct pieces and play time, takes misplaced pieces back
/// and copies the game into the save tree.
/// </summary>
public sealed class JigsawGameHandler
{
    public const int TutorialSlotCount = 3;

    private ERunningState _runningState;
    private readonly JigsawDataManager _jigsawDataManager;
    private readonly JigsawBoardHandler _boardHandler;
    private readonly BlockSlotHandler _blockSlotHandler;
    private readonly JigsawGameData _gameData = new();
    private GameRandom _random;

    /// <summary>The seed of each new generator: the clock's millisecond unless a test fixes it.</summary>
    internal static Func<int> SeedSource = () => Clock.Now.Millisecond;

    public JigsawGameHandler(JigsawDataManager data)
    {
        // The generator comes first because the board handler below is given it.
        _random = new GameRandom(SeedSource());
        _jigsawDataManager = data;
        _boardHandler = new JigsawBoardHandler(JigsawDefine.BoardSize, JigsawDefine.BoardSize, _random);
        _blockSlotHandler = new BlockSlotHandler(JigsawDefine.MaxSlotCount);
    }

    /// <summary>
    /// Load leaves this state alone, so its caller has to set Running for play time to count;
    /// LoadGuide sets it by itself.
    /// </summary>
    public ERunningState RunningState { get => _runningState; set => _runningState = value; }
    public JigsawBoardHandler BoardHandler => _boardHandler;
    public BlockSlotHandler SlotHandler => _blockSlotHandler;
    public JigsawGameData GameData => _gameData;

    public void Load(JigsawPlayStore store, JigsawConfig config, JigsawStartGameRet ret)
    {
        var plots = LoadMap(config.Board!);
        var correct = new Dictionary<int, Vector2Int>();
        // Runs before _gameData.Load, which leaves Color alone, so the colours chosen here survive
        // it. The positions go into a new dictionary that _gameData then takes over.
        var slots = LoadSlots(store, config.Slots!, correct);
        _gameData.Load(store, config.Slots!.Length, correct);
        _boardHandler.Load(plots);
        _blockSlotHandler.Load(slots);
        _random = new GameRandom(SeedSource());
        // Has to come after the board and tray are loaded, since it reads both and lays the saved
        // pieces on them.
        GetStartGameRet(false, config.Board!, store.SlotInBoard ?? [], ret);
    }

    /// <summary>One plot record per silhouette cell, x over the first dimension.</summary>
    public static List<BlockInfo> LoadMap(int[][] board)
    {
        // 36 is only the starting capacity; the list grows if more cells hold 1. Cells with other
        // values give no record, so no plot exists there.
        var list = new List<BlockInfo>(36);
        for (int x = 0; x < board.Length; x++)
        for (int y = 0; y < board[x].Length; y++)
            if (board[x][y] == 1)
                list.Add(new BlockInfo { BlockType = (int)EBlockType.Plot, PosX = x, PosY = y, CfgId = CoreDefine.JigsawPlotConfigId, Hp = 1 });
        return list;
    }

    /// <summary>The tray's shapes and colours (the saved colours, else fresh ones), and each shape's correct anchor.</summary>
    public List<BlockSlotInfo> LoadSlots(JigsawPlayStore? store, BoardSlot[] slots, Dictionary<int, Vector2Int> slotCorrectPos)
    {
        slotCorrectPos.Clear();
        // Saved colours are used only when there is one for each possible tray place; a missing or
        // shorter array is replaced as a whole, never topped up.
        var colors = store?.Color is { Length: >= JigsawDefine.MaxSlotCount } saved ? saved : GenRandomColors();
        _gameData.Color = colors;
        var list = new List<BlockSlotInfo>(slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            // Keyed by the shape's id, not by tray index: IsCorrect looks it up through
            // GetBlockId. Ids must differ within a level, as a repeated one would keep only the
            // last position.
            slotCorrectPos[slots[i].SlotId] = new Vector2Int(slots[i].PosX, slots[i].PosY);
            list.Add(new BlockSlotInfo(slots[i].SlotId, colors[i]));
        }
        return list;
    }

    public void GetStartGameRet(bool isGuide, int[][] board, List<JigsawSlotInBoard> slotInBoard, JigsawStartGameRet ret)
    {
        // Fills the start reply in a fixed order: the map's bounds and board cells, the ids, the
        // view's own tray pieces, then the saved placements. The entrance flags and the correct
        // count come last because laying those placements changes both.
        CalculateMapMinMaxPos(board, out ret.MinPos, out ret.MaxPos);
        _boardHandler.GetBlockRet(ret.Board);
        ret.IsGuide = isGuide;
        ret.GameId = _gameData.GameId;
        ret.LevelId = _gameData.LevelId;
        ret.MapId = _gameData.MapId;
        ret.TargetCount = _gameData.SlotCount;
        GetIsNeedBornAnim(slotInBoard, ret.IsNeedBornAnim);
        ret.JigsawBoardEdge = JigsawOutline.CalculateBoardEdge(board);
        // The view gets pieces of its own, made afresh from the shape table: a piece the model lays on the board below
        // holds board cells in its bricks until it is lifted, and a tray piece drawn from those would be drawn there.
        var slots = new BlockSlot[JigsawDefine.MaxSlotCount];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new BlockSlot(i);
            // Places beyond the level's slot count stay empty slots, so the view receives
            // MaxSlotCount entries whatever the level.
            if (i < _gameData.SlotCount) slots[i].ResetBlockId(_blockSlotHandler.GetBlockId(i), _blockSlotHandler.GetBlockColor(i));
        }
        ret.Slot.Slots = slots;
        foreach (var saved in slotInBoard)
        {
            if (saved == null) continue;
            var fill = new JigsawSlotInBoardFillRet();
            // Only placements the board accepts reach the reply. A rejected one leaves its piece
            // waiting in the tray and the load goes on.
            if (FillSlotInBoard(saved.SlotId, saved.BoardPosX, saved.BoardPosY, fill)) ret.SlotInBoardFillRet.Add(fill);
            else Debug.LogWarning(JigsawDefine.LogTag + $"the saved piece of slot {saved.SlotId} at ({saved.BoardPosX}, {saved.BoardPosY}) does not fit this map; it goes back to the tray");
        }
        // Set from the real board rather than the saved list, so a saved piece that did not fit
        // enters the tray like any waiting piece.
        for (int i = 0; i < ret.IsNeedBornAnim.Length; i++) ret.IsNeedBornAnim[i] = i < _gameData.SlotCount && !_boardHandler.IsSlotInBoard(i);
        ret.CorrectCount = _gameData.CorrectCount;
    }

    private void GetIsNeedBornAnim(List<JigsawSlotInBoard> slotInBoard, bool[] into)
    {
        // Starts with true for each place the level uses, then clears those named in the saved
        // list; null entries and indexes outside the array are passed over.
        for (int i = 0; i < into.Length; i++) into[i] = i < _gameData.SlotCount;
        foreach (var s in slotInBoard)
            if (s != null && s.SlotId >= 0 && s.SlotId < into.Length) into[s.SlotId] = false;
    }

    public static void CalculateMapMinMaxPos(int[][] board, out Vector2Int min, out Vector2Int max)
    {
        // The extreme start values let the first cell set all four bounds. Cells (2,1) and (4,3)
        // give min (2,1) and max (4,3), both inclusive.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int x = 0; x < board.Length; x++)
        for (int y = 0; y < board[x].Length; y++)
        {
            if (board[x][y] != 1) continue;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        // A map without any cell still holds the start values, which would make the size sums
        // downstream overflow; both corners become (0,0) instead.
        if (minX == int.MaxValue) minX = minY = maxX = maxY = 0;
        min = new Vector2Int(minX, minY);
        max = new Vector2Int(maxX, maxY);
    }

    /// <summary>The tutorial: the built-in level with fresh colours, play time running.</summary>
    public void LoadGuide(JigsawStartGameRet ret)
    {
        var config = JigsawConfigHandler.GetDefaultConfig();
        // Set before GetStartGameRet, which uses it as the limit for filled tray places and as the
        // target count. The ids are not set here and go out as they stand.
        _gameData.SlotCount = TutorialSlotCount;
        var plots = LoadMap(config.Board!);
        // Passing null for the store forces fresh colours. The existing position dictionary is
        // cleared and refilled in place.
        var slots = LoadSlots(null, config.Slots!, _gameData.SlotCorrectPos);
        _gameData.CorrectCount = 0;
        _boardHandler.Load(plots);
        _blockSlotHandler.Load(slots);
        GetStartGameRet(true, config.Board!, [], ret);
        _random = new GameRandom(SeedSource());
        _runningState = ERunningState.Running;
    }

    public void FillToBoard(int slotIndex, int row, int col, JigsawFillRet fillRet)
    {
        // The requested cell is echoed even when the drop fails. A negative row or column is
        // refused before the board is asked.
        fillRet.FillGridX = row;
        fillRet.FillGridY = col;
        if (row >= 0 && col >= 0 && FillToBoardInternal(slotIndex, row, col, fillRet))
        {
            // Asked once the piece is on the board, so the drop that fills the last cell changes
            // the state within this same call.
            UpdateRunningState();
            fillRet.IsFillSuccess = true;
            CheckFillCorrect(slotIndex, row, col, fillRet);
            return;
        }
        fillRet.IsFillSuccess = false;
    }

    public bool FillToBoardInternal(int slotIndex, int x, int y, JigsawFillRet ret)
    {
        // The index must lie in the tray and the slot must hold a piece; otherwise the board is
        // not touched.
        if (slotIndex < 0 || slotIndex >= _blockSlotHandler.SlotCount) return false;
        var slot = _blockSlotHandler.GetSlot(slotIndex);
        return !slot.IsEmpty && _boardHandler.Fill(x, y, slot, ret);
    }

    public void CheckFillCorrect(int slotIndex, int row, int col, JigsawFillRet ret)
    {
        if (IsCorrect(slotIndex, row, col))
        {
            // Adds one on each call with a correct position, so call it once per placement. On a
            // wrong position the reply's two counts are left unset.
            _gameData.CorrectCount++;
            ret.IsFillCorrect = true;
            ret.CorrectCount = _gameData.CorrectCount;
            ret.TargetCount = _gameData.SlotCount;
            return;
        }
        ret.IsFillCorrect = false;
    }

    /// <summary>
    /// The piece's anchor has to match its configured position exactly; a shape without a
    /// configured position counts as wrong.
    /// </summary>
    private bool IsCorrect(int slotIndex, int x, int y) =>
        _gameData.SlotCorrectPos.TryGetValue(_blockSlotHandler.GetBlockId(slotIndex), out var pos) && pos.x == x && pos.y == y;

    /// <summary>Restores one saved placement where it fits; false when it does not.</summary>
    public bool FillSlotInBoard(int slotIndex, int row, int col, JigsawSlotInBoardFillRet fillRet)
    {
        fillRet.SlotIndex = slotIndex;
        fillRet.FillGridX = row;
        fillRet.FillGridY = col;
        // Checked against the level's slot count, so a save naming a place this level does not use
        // is refused. The running state is not updated on this path.
        if (slotIndex < 0 || slotIndex >= _gameData.SlotCount) return false;
        if (!_boardHandler.FillSlotInBoard(row, col, _blockSlotHandler.GetSlot(slotIndex), fillRet)) return false;
        if (IsCorrect(slotIndex, row, col))
        {
            _gameData.CorrectCount++;
            fillRet.IsFillCorrect = true;
        }
        return true;
    }

    public void TestFillToBoard(int slotIndex, int row, int col, TestFillRet testFillRet)
    {
        // A trial without placing anything. The shape is handed back even when it does not fit, so
        // the view must look at CanFill before drawing a hint.
        var shape = _blockSlotHandler.GetBlockShape(slotIndex);
        testFillRet.Slot = shape;
        testFillRet.CanFill = row >= 0 && col >= 0 && _boardHandler.CanFill(row, col, shape);
    }

    public void UpdateRunningState()
    {
        // Success means a full board; the correct count plays no part. The state is only ever
        // moved to Success here, not back to Running.
        if (_boardHandler.IsFull()) _runningState = ERunningState.Success;
    }

    /// <summary>Takes every misplaced piece off the board; their tray indexes.</summary>
    public List<int> RemakeGame()
    {
        var list = new List<int>(JigsawDefine.MaxSlotCount);
        // Walks a copy, because RemoveSlot takes pieces off the board during the loop.
        foreach (var placed in _boardHandler.Placed.ToArray())
        {
            int index = placed.Slot.SlotId;
            // Correct pieces stay where they are, which is why CorrectCount needs no change here.
            if (IsCorrect(index, placed.BoardPosX, placed.BoardPosY)) continue;
            _boardHandler.RemoveSlot(index);
            list.Add(index);
        }
        // Counts uses, not pieces: taking back three pieces adds one, and a call that finds
        // nothing misplaced adds none.
        if (list.Count > 0) _gameData.UseRemakeCount++;
        return list;
    }

    /// <summary>Due when a piece waits in the tray and none of the waiting pieces fits at its correct position.</summary>
    public bool CalculateNeedShowRemakeTip()
    {
        bool any = false;
        for (int i = 0; i < _blockSlotHandler.SlotCount; i++)
        {
            var slot = _blockSlotHandler.GetSlot(i);
            if (slot.IsEmpty || _boardHandler.IsSlotInBoard(i)) continue;
            any = true;
            // One waiting piece that can still go to its own position is enough to hold the tip
            // back. If two wait and both positions are blocked, the result is true; with no piece
            // waiting it is false.
            if (_gameData.SlotCorrectPos.TryGetValue(slot.CurBlockId, out var pos) && _boardHandler.CanFill(pos.x, pos.y, slot.Shape)) return false;
        }
        return any;
    }

    /// <summary>
    /// Levels count from 1: none finished gives level 1, and once all are finished the result stays
    /// at LevelCount.
    /// </summary>
    public int GetCurrentLevel() => Math.Min(_jigsawDataManager.GetFinishedLevelCount() + 1, JigsawDefine.LevelCount);

    public void Tick(float deltaTime)
    {
        // Time stands still once the board is full, as the state is then Success.
        if (_runningState == ERunningState.Running) _gameData.CostTime += deltaTime;
    }

    public void SaveGame()
    {
        // Writes into the store object the data manager hands out; the placements are added here
        // because JigsawGameData does not hold them.
        var store = _jigsawDataManager.GetInGameStore();
        _gameData.Save(store);
        store.SlotInBoard = _boardHandler.StoreSlots();
    }

    public void Clear()
    {
        // The running state is not reset here.
        _boardHandler.ClearBoard();
        _blockSlotHandler.Clear();
        _gameData.Clear();
    }

    public void OnSuccess()
    {
        _jigsawDataManager.OnFinishLevel();
        // Changes only the status in memory; a later SaveGame carries it into the store.
        _gameData.GameStatus = JigsawGameStatus.GameStatusNotRun;
    }

    public void GetTrainEndRet(JigsawTrainEndRet endRet)
    {
        endRet.GameId = _gameData.GameId;
        endRet.LevelId = _gameData.LevelId;
        endRet.MapId = _gameData.MapId;
        endRet.CostTime = _gameData.CostTime;
        endRet.UseRemakeCount = _gameData.UseRemakeCount;
    }

    public void GetEndRet(JigsawEndRet endRet)
    {
        endRet.LevelIndex = _jigsawDataManager.GetFinishedLevelCount();
        // Two finished levels give false, three or more give true. The count is whatever the data
        // manager holds at the time of the call.
        endRet.IsFinish = endRet.LevelIndex > 2;
    }

    public void OnFinishGuide()
    {
        _gameData.GameStatus = JigsawGameStatus.GameStatusNotRun;
        _jigsawDataManager.Store.HaveFinishedGuide = true;
    }

    /// <summary>Colour a, a different colour b, then the other five in their order.</summary>
    public int[] GenRandomColors()
    {
        // Drawing a=2 and b=2 moves b to 3 and gives 2,3,0,1,4,5,6; with a=b=6 the remainder wraps
        // b to 0.
        const int count = 7;
        int a = _random.Range(0, count);
        int b = _random.Range(0, count);
        if (b == a) b = (a + 1) % count;
        var colors = new int[count];
        colors[0] = a;
        colors[1] = b;
        int k = 2;
        for (int c = 0; c < count; c++)
            if (c != a && c != b) colors[k++] = c;
        return colors;
    }
}
