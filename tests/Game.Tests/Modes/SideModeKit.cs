using Engine;
using Game.Basic.Ret;
using Game.ClearPuzzle;
using Game.ClearPuzzle.Data;
using Game.Classic.View;
using Game.Common;
using Game.Testing;
using Game.Tests.Classic;
using Presentation;
using Utils;
using SlotData = Game.Common.SlotData;

namespace Game.Tests.Modes;

/// <summary>A scripted side-mode view: slots whose anchors sit over cells, a trash cell, and a log of what it was told.</summary>
internal sealed class FakeSideModeView : ISideModeView, Game.ContinuousPuzzle.IChainedLevelView, Game.PosMemory.ITargetShowView
{
    public readonly FakeSlotView[] Slots;
    /// <summary>Each pile change's preview bricks as (x, y).</summary>
    public readonly List<List<(int X, int Y)>> Previews = new();
    /// <summary>Each shown target's bricks as (x, y, colour).</summary>
    public readonly List<List<(int X, int Y, int Colour)>> Shown = new();
    public int BoardClears;

    public FakeSideModeView(int slots = 3) => Slots = Enumerable.Range(0, slots).Select(i => new FakeSlotView(i)).ToArray();

    public void ChangeLevel(Game.ContinuousPuzzle.GameRet.ChangeLevelRet ret)
    {
        Previews.Add(ret.ViewBricks.Select(b => (b.PosX, b.PosY)).ToList());
        Calls.Add("ChangeLevel");
    }

    public void ShowTargetBlock(List<Game.MorvikCore.Blocks.Brick> bricks)
    {
        Shown.Add(bricks.Select(b => (b.PosX, b.PosY, (int)b.Color)).ToList());
        Calls.Add("ShowTargetBlock");
    }

    public void ClearBoard()
    {
        BoardClears++;
        Calls.Add("ClearBoard");
    }
    public readonly List<string> Calls = new();
    public readonly List<(int Slot, bool Success, int Lines)> Fills = new();
    public readonly List<string> Tips = new();
    public Vector2Int TrashCell = new(20, 20);
    public bool TrashLit;

    public IReadOnlyList<ISlotView> GetSlots() => Slots;

    public Vector2Int GetRowColWithWorldPos(Vector3 worldPos) =>
        worldPos.z < 0 ? new Vector2Int(-1, -1) : new Vector2Int((int)MathF.Floor(worldPos.x), (int)MathF.Floor(worldPos.y));

    public Vector2 GetWorldPosWithRowCol(Vector2Int rowCol) => new(rowCol.x + 0.5f, rowCol.y + 0.5f);

    public void ChangePlaceMode(EPlaceMode placeMode) => Calls.Add("ChangePlaceMode " + placeMode);

    public void EnableDrag()
    {
        foreach (var s in Slots) s.DragStatus = EDragStatus.Idle;
    }

    public void DisableDrag() { }

    public void SetSlots(SetSlotsRet ret)
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            Slots[i].IsEmpty = ret.BlockSlots == null || ret.BlockSlots[i].IsEmpty;
            Slots[i].DragStatus = EDragStatus.Idle;
            Slots[i].AnchorCell = null;
        }
        Calls.Add("SetSlots");
    }

    public void RemoveSlot(int index) => Slots[index].IsEmpty = true;

    public void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet testFillRet, bool force) => Calls.Add($"Hint {slotIndex} {rowCol}");

    public void OnDragEnd(int slotIndex) { }

    public void BackToZone(int slotIndex) => Slots[slotIndex].BackToZone();

    public void OnFill(int slotIndex, Vector3 fillPos, FillRet fillRet)
    {
        var main = fillRet.FillDetailRet.Main;
        Fills.Add((slotIndex, fillRet.IsFillSuccess, main.ClearLineX.Count + main.ClearLineY.Count));
        if (fillRet.IsFillSuccess) Slots[slotIndex].IsEmpty = true;
        else Slots[slotIndex].BackToZone();
    }

    public void ShowTips(string message) => Tips.Add(message);

    public bool IsInTrashSlot(Vector3 worldPos) => GetRowColWithWorldPos(worldPos) == TrashCell;

    public void SetTrashLight() => TrashLit = true;

    public void ClearTrashLight() => TrashLit = false;

    public void Tick() { }

    public void OnExitGame() => Calls.Add("OnExitGame");
}

/// <summary>A ClearPuzzle game over the shipped configuration and bundles, on a scripted view, ticked frame by frame.</summary>
internal sealed class PuzzleWorld : IDisposable
{
    public readonly ShippedKit Kit = new("puzzle-world");
    public readonly FakeSideModeView View = new();
    public readonly PuzzleDataManager Data = new();
    public readonly PuzzleGameHandler Handler = new(new GameRandom(7));
    public readonly PuzzleGameController Controller = new();

    public PuzzleWorld() => Controller.Init(Data, Handler, null, View);

    /// <summary>Levels 0..9 as given (missing ids take the built-in one), then the game starts.</summary>
    public void Play(params PuzzleLevelData[] levels)
    {
        Data.StartLevelId = 0;
        Data.EndLevelId = 9;
        Data.Levels.Clear();
        for (int id = 0; id <= 9; id++) Data.Levels[id] = id < levels.Length ? levels[id] : Data.LoadDefaultLevel();
        Controller.StartGame();
    }

    /// <summary>One frame: the host, then the game.</summary>
    public void Frame()
    {
        Kit.Host.Step();
        Controller.Tick();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Ticks past any change a state has asked for, until the game is idle with pieces on hand (at most a second).</summary>
    public void ToIdle()
    {
        Frames(3);
        for (int i = 0; i < 60 && Controller.CurrentState != EPuzzleGameState.Idle; i++) Frame();
        Assert.Equal(EPuzzleGameState.Idle, Controller.CurrentState);
    }

    /// <summary>Drops slot <paramref name="slot"/>'s piece with its anchor over <paramref name="cell"/> and ticks once.</summary>
    public void Drop(int slot, Vector2Int? cell)
    {
        View.Slots[slot].AnchorCell = cell;
        View.Slots[slot].DragStatus = EDragStatus.Fill;
        Frame();
    }

    public int[] SlotIds()
    {
        var ids = new List<int>();
        Handler.GetSlots(ids);
        return [.. ids];
    }

    public int Bricks => Handler.Board.GetAllBrick().Count;

    /// <summary>A level: the listed bricks and rounds.</summary>
    public static PuzzleLevelData Level(IEnumerable<(int X, int Y)> bricks, params Block[][] rounds) => new()
    {
        ID = 0,
        SlotSize = 3,
        Board = bricks.Select(b => new BrickData(0, b.X, b.Y, 1)).ToList(),
        Slot = rounds.Select(r => new SlotData { Blocks = r }).ToList(),
    };

    /// <summary>Row 7 full but for cell (7, 7), which a listed single brick fills.</summary>
    public static PuzzleLevelData OneMoveLevel() =>
        Level(Enumerable.Range(0, 7).Select(x => (x, 7)), [new Block(101, 7, 7, 2), new Block(101, 0, 0, 3), new Block(101, 1, 0, 4)]);

    public void Dispose() => Kit.Dispose();
}

/// <summary>A side mode's controller on a scripted view over the shipped configuration, ticked frame by frame.</summary>
internal sealed class ModeWorld : IDisposable
{
    public readonly ShippedKit Kit = new("mode-world");
    public readonly FakeSideModeView View;
    public SideModeController Controller = null!;

    public ModeWorld(int slots = 3) => View = new FakeSideModeView(slots);

    public float Step => (float)Kit.Host.StepSeconds;

    public void Frame()
    {
        Kit.Host.Step();
        Controller.Tick();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Ticks for at least <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step) + 1);

    /// <summary>Ticks until the condition holds (at most <paramref name="frames"/> frames); the frames it took.</summary>
    public int Until(Func<bool> done, int frames = 2000)
    {
        int n = 0;
        while (!done() && n < frames)
        {
            Frame();
            n++;
        }
        Assert.True(done(), "the game never got there");
        return n;
    }

    public void ToIdle() => Until(() => Controller.CurrentState == EPuzzleGameState.Idle);

    /// <summary>
    /// Drops slot <paramref name="slot"/>'s piece with its anchor over <paramref name="cell"/>, ticks once for the drop
    /// and once more for the state it asked for.
    /// </summary>
    public void Drop(int slot, Vector2Int? cell)
    {
        View.Slots[slot].AnchorCell = cell;
        View.Slots[slot].DragStatus = EDragStatus.Fill;
        Frame();
        Frame();
    }

    public int Bricks => Controller.BaseHandler.Board.GetAllBrick().Count;

    public bool HasBrick(int x, int y) => Controller.BaseHandler.Board.GetAllBrick().Values.Any(b => b.PosX == x && b.PosY == y);

    public void Dispose() => Kit.Dispose();
}
