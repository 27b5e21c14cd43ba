using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Basic.Ret;
using Game.ClearPuzzle;
using Game.ClearPuzzle.Data;
using Game.Classic.View;
using Game.Common;
using Presentation;
using Utils;

namespace Bench.Modes;

/// <summary>
/// <c>side-modes</c>: the puzzle modes' synchronous deal, <see cref="SideModeHandler.GenPuzzleBlock"/>, on empty, half
/// and nearly full boards (bar: median under 1 ms, p99 under 5 ms), printed as percentiles.
/// </summary>
public static class GenPuzzlePercentiles
{
    public static int Run(int runs = 400)
    {
        Classic.ClassicMoveState.LoadShippedGame();
        var handler = new PuzzleGameHandler(new GameRandom(5));
        foreach (var (name, fill) in new[] { ("empty", 0), ("half", 32), ("nearly full", 56) })
        {
            var times = new List<double>(runs);
            for (int i = 0; i < runs + 20; i++)
            {
                handler.Init(Board(fill, i), new Game.ClearPuzzle.GameRet.StartPuzzleRet());
                long t0 = Stopwatch.GetTimestamp();
                handler.GenPuzzleBlock();
                if (i >= 20) times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            times.Sort();
            double Q(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "GenPuzzleBlock {0,-12} n={1}  p50 {2,8:0.0} µs  p99 {3,8:0.0} µs  max {4,8:0.0} µs",
                name, times.Count, Q(0.5), Q(0.99), times[^1]));
        }
        return 0;
    }

    /// <summary>A board with <paramref name="fill"/> bricks spread by <paramref name="seed"/>, no line complete.</summary>
    private static PuzzleLevelParam Board(int fill, int seed)
    {
        var cells = Enumerable.Range(0, 64).Select(i => (i % 8, i / 8)).Where(c => c.Item1 != (c.Item2 * 3 + seed) % 8).ToList();
        var random = new Random(seed);
        var param = new PuzzleLevelParam(3);
        foreach (var (x, y) in cells.OrderBy(_ => random.Next()).Take(fill))
            param.Blocks.Add(new Game.MorvikCore.Config.BlockInfo { BlockType = 3, PosX = x, PosY = y, Color = 1, CfgId = CommonDefine.PlainBrickId });
        return param;
    }
}

/// <summary>
/// One Idle tick of a side mode while a piece is dragged over the board (bar: under 0.1 ms, nothing allocated): the
/// slots' statuses are read, the dragged one's anchor is mapped to a cell, the trash is asked (where the mode has one)
/// and the hint is kept (the cell has not changed, as on most frames of a drag). One case per mode.
/// </summary>
[MemoryDiagnoser]
public class SideModeIdleBench
{
    [Params("ClearPuzzle", "ContinuousPuzzle", "CrushJigsaw", "PixelJigsaw", "PosMemory")]
    public string Mode = "ClearPuzzle";

    internal sealed class StillSlot(int id) : ISlotView
    {
        public int id { get; } = id;
        public bool IsEmpty => false;
        public EDragStatus DragStatus { get; set; }
        public Vector3 GetAnchorPos() => new(3.5f, 4.5f, 0f);
        public void SetWaitDrag() { }
    }

    internal sealed class StillView : ISideModeView
    {
        public readonly StillSlot[] Slots = [new(0), new(1), new(2), new(3), new(4)];
        public IReadOnlyList<ISlotView> GetSlots() => Slots;
        public Vector2Int GetRowColWithWorldPos(Vector3 p) => new((int)p.x, (int)p.y);
        public Vector2 GetWorldPosWithRowCol(Vector2Int c) => new(c.x + 0.5f, c.y + 0.5f);
        public void ChangePlaceMode(EPlaceMode placeMode) { }
        public void EnableDrag() { }
        public void DisableDrag() { }
        public void SetSlots(SetSlotsRet ret) { }
        public void RemoveSlot(int index) { }
        public void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force) { }
        public void OnDragEnd(int slotIndex) { }
        public void BackToZone(int slotIndex) { }
        public void OnFill(int slotIndex, Vector3 fillPos, FillRet fillRet) { }
        public void ShowTips(string message) { }
        public bool IsInTrashSlot(Vector3 worldPos) => false;
        public void SetTrashLight() { }
        public void ClearTrashLight() { }
        public void Tick() { }
        public void OnExitGame() { }
    }

    private readonly StillView _view = new();
    private SideModeController _controller = null!;

    /// <summary>The mode's game on <paramref name="view"/>, started (the first built-in level of its kind).</summary>
    public static SideModeController Start(string mode, ISideModeView view)
    {
        switch (mode)
        {
            case "ContinuousPuzzle":
            {
                var data = new Game.ContinuousPuzzle.Data.ContinuousPuzzleDataManager { StartLevel = 0, EndLevel = 0 };
                data.ChapterData.LevelData.Add(data.LoadDefaultLevel());
                var game = new Game.ContinuousPuzzle.ContinuousPuzzleController();
                game.Init(data, new Game.ContinuousPuzzle.ContinuousPuzzleHandler(new GameRandom(1)), null, view);
                game.StartGame();
                return game;
            }
            case "CrushJigsaw":
            {
                var game = new Game.CrushJigsaw.CrushJigsawGameController();
                game.Init(new Game.CrushJigsaw.Data.CrushJigsawDataManager(), new Game.CrushJigsaw.CrushJigsawGameHandler(new GameRandom(1)), null, view);
                game.EnterGame();
                return game;
            }
            case "PixelJigsaw":
            {
                var data = new Game.PixelJigsaw.Data.PixelJigsawDataManager();
                var game = new Game.PixelJigsaw.PixelJigsawGameController();
                game.Init(data, new Game.PixelJigsaw.PixelJigsawGameHandler(new GameRandom(1)), null, view);
                game.StartLevel(data.ChapterData.GetLevelData(0));
                return game;
            }
            case "PosMemory":
            {
                var game = new Game.PosMemory.PosMemoryGameController();
                game.Init(new Game.PosMemory.Data.PosMemoryGameDataManager(), new Game.PosMemory.PosMemoryHandler(new GameRandom(1)), null, view);
                game.EnterGame(0);
                return game;
            }
            default:
            {
                var data = new PuzzleDataManager { StartLevelId = 0, EndLevelId = 0 };
                data.Levels[0] = data.LoadDefaultLevel();
                var game = new PuzzleGameController();
                game.Init(data, new PuzzleGameHandler(new GameRandom(1)), null, view);
                game.StartGame();
                return game;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Classic.ClassicMoveState.LoadShippedGame();
        _controller = Start(Mode, _view);
        // PosMemory shows its targets for about seven seconds of frames before the deal.
        var host = new HeadlessHost();
        for (int i = 0; i < 600 && _controller.CurrentState != EPuzzleGameState.Idle; i++)
        {
            host.Step();
            _controller.Tick();
        }
        if (_controller.CurrentState != EPuzzleGameState.Idle) throw new InvalidOperationException("the game is not idle");
        _view.Slots[1].DragStatus = EDragStatus.Dragging;
        for (int i = 0; i < 10; i++) _controller.Tick();
    }

    [Benchmark]
    public void IdleTickWithDrag() => _controller.Tick();
}

/// <summary>
/// CrushJigsaw's drop check (bar: under 0.5 ms): the lock rule's placement of a piece on a half-locked board and the
/// state check that follows (the fit of the pieces on hand, the locked cells).
/// </summary>
[MemoryDiagnoser]
public class CrushDropBench
{
    private Game.CrushJigsaw.CrushJigsawGameController _game = null!;
    private readonly Game.Basic.Ret.GameStatusRet _status = new();

    [GlobalSetup]
    public void Setup()
    {
        Classic.ClassicMoveState.LoadShippedGame();
        _game = (Game.CrushJigsaw.CrushJigsawGameController)SideModeIdleBench.Start("CrushJigsaw", new SideModeIdleBench.StillView());
        _game.InGameData.LockedPos.RemoveWhere(c => c.y < 4);
    }

    [Benchmark]
    public int DropCheck()
    {
        _game.Handler.SetSlots([110, 105, 111], [0, 1, 2], new SetSlotsRet());
        var fill = ObjectPool<FillRet>.Get();
        _game.Fill(0, new Vector2Int(3, 3), fill);
        _game.CheckGameState(_status);
        ObjectPool<FillRet>.Release(fill);
        // The placed bricks leave again, so every call sees the same board.
        foreach (int id in _game.Handler.Board.GetAllBrick().Keys.ToList()) _game.Handler.Board.RemoveBrick(id);
        return _status.Status;
    }
}
