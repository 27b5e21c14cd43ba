using Game.Testing;
using AndroidSim.Kits;
using Config;
using Data;
using Engine;
using Game.Basic;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;
using Game.Basic.Ret;
using Game.Basic.Util;
using Game.Classic;
using Game.Classic.Guide;
using Game.Classic.View;
using Services;
using Store;

namespace Game.Tests.Classic;

/// <summary>A slot view whose anchor sits over a board cell (or off the board) as the script says.</summary>
internal sealed class FakeSlotView : ISlotView
{
    public FakeSlotView(int id) => this.id = id;

    public int id { get; }
    public bool IsEmpty { get; set; } = true;

    /// <summary>How often a game state has read the drag status (the view's own reads go through <see cref="Status"/>).</summary>
    public int StatusReads;

    private EDragStatus _status;

    /// <summary>The drag status as the view itself reads and sets it.</summary>
    public EDragStatus Status
    {
        get => _status;
        set => _status = value;
    }

    public EDragStatus DragStatus
    {
        get
        {
            StatusReads++;
            return _status;
        }
        set => _status = value;
    }

    /// <summary>The cell under the anchor; null means off the board.</summary>
    public Vector2Int? AnchorCell;

    public Vector3 GetAnchorPos() => AnchorCell is { } c ? new Vector3(c.x + 0.5f, c.y + 0.5f, 0f) : new Vector3(0f, 0f, -1f);

    public void SetWaitDrag()
    {
        if (Status == EDragStatus.EnterDrag) Status = EDragStatus.WaitingDrag;
    }

    /// <summary>The automatic move arrives at once: the anchor is over the point's cell.</summary>
    public void AutoDragToPos(Vector3 pos)
    {
        AnchorCell = new Vector2Int((int)MathF.Floor(pos.x), (int)MathF.Floor(pos.y));
        Status = EDragStatus.Fill;
    }

    public void BackToZone()
    {
        AnchorCell = null;
        Status = EDragStatus.Idle;
    }
}

/// <summary>What the view copied of one placement during <c>OnFill</c>.</summary>
internal readonly record struct FillSeen(int Slot, bool Success, int NewScore, int Combo, int Lines, bool ClearBoard, bool Morvik);

/// <summary>A scripted classic play view: it logs the calls, keeps slot emptiness and statuses like the real one.</summary>
internal sealed class FakeGameView : IGameView
{
    public readonly FakeSlotView[] Slots = [new(0), new(1), new(2)];
    public readonly List<string> Calls = new();
    public readonly List<FillSeen> Fills = new();
    public readonly List<(int Slot, Vector2Int Cell, bool CanFill)> Hints = new();
    public int Score;
    public int BestScore;
    public bool DragAllowed;
    public bool EnterAnimPlaying;
    public int Failures;
    public EndGameRet? LastEnd;
    public bool HintViewShown;
    public HandAnimInfo? Hand;
    public IGamePagePetController? PetController { get; set; }

    public void Init(StartGameRet ret)
    {
        Calls.Add("Init");
        Score = ret.Score;
        BestScore = ret.BestScore;
        ShowSlots(ret.Slot.Slots);
        HintViewShown = false;
    }

    private void ShowSlots(Game.MorvikCore.Blocks.BlockSlot[]? slots)
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            Slots[i].IsEmpty = slots == null || slots[i].IsEmpty;
            Slots[i].DragStatus = EDragStatus.Idle;
        }
    }

    public void Tick() { }

    public void OnExitGame() => Calls.Add("OnExitGame");

    public IReadOnlyList<ISlotView> GetSlots() => Slots;

    public Vector2Int GetRowColWithWorldPos(Vector3 worldPos) =>
        worldPos.z < 0 ? new Vector2Int(-1, -1) : new Vector2Int((int)MathF.Floor(worldPos.x), (int)MathF.Floor(worldPos.y));

    public void EnableDrag()
    {
        DragAllowed = true;
        foreach (var s in Slots) s.DragStatus = EDragStatus.Idle;
    }

    public void DisableDrag()
    {
        DragAllowed = false;
        foreach (var s in Slots)
        {
            if (s.Status != EDragStatus.Idle && s.Status != EDragStatus.OnBoard) s.Status = EDragStatus.Idle;
        }
    }

    public void ShowDragHint(int slot, Vector2Int cell, TestFillRet ret) => Hints.Add((slot, cell, ret.CanFill));

    public void ClearDragHint(int slot) => Calls.Add("ClearDragHint");

    public void OnDragEnd(int slot) => Calls.Add("OnDragEnd");

    public void BackToZone(int slot)
    {
        Calls.Add("BackToZone");
        Slots[slot].DragStatus = EDragStatus.Idle;
    }

    public void OnFill(int slot, Vector3 pos, FillRet ret)
    {
        var main = ret.FillDetailRet.Main;
        Fills.Add(new FillSeen(slot, ret.IsFillSuccess, ret.ScoreRet.NewScore, ret.ComboRet.Combo,
            main.GetClearedLineCount(), ret.IsClearBoard, ret.IsGenerateMorvik));
        if (!ret.IsFillSuccess)
        {
            BackToZone(slot);
            return;
        }
        Slots[slot].IsEmpty = true;
        Slots[slot].DragStatus = EDragStatus.Idle;
        Score = ret.ScoreRet.NewScore;
    }

    public void SetSlots(SetSlotsRet ret)
    {
        Calls.Add("SetSlots");
        ShowSlots(ret.BlockSlots);
    }

    public bool IsEnterGameAnimPlaying() => EnterAnimPlaying;

    public void OnFailure(EndGameRet ret)
    {
        Failures++;
        LastEnd = new EndGameRet(ret.Score, ret.BestScore) { TotalFinishCount = ret.TotalFinishCount, TodayFinishCount = ret.TodayFinishCount, HasBreakRecord = ret.HasBreakRecord };
        Calls.Add("OnFailure");
    }

    public void EnableHintView(bool show) => HintViewShown = show;

    public void SetHandAnim(HandAnimInfo info) => Hand = info;
}

internal sealed class FakePlayPage : IPlayPage
{
    public readonly FakeGameView View = new();
    public bool TopButton = true;

    public IGameView GetGameView() => View;

    public void EnableTopButton(bool enable) => TopButton = enable;
}

internal sealed class RecordingReplay : IPlayerReplaySystem
{
    public readonly List<string> Calls = new();

    public void Init() => Calls.Add("Init");
    public void Tick() { }
    public void OnGameStart(StartGameRet ret) => Calls.Add("OnGameStart:" + ret.GameId);
    public void Resume(string startDataGameId) => Calls.Add("Resume:" + startDataGameId);
    public void OnGameEnd() => Calls.Add("OnGameEnd");
    public void OnPlayerTryFill(int slotIndex) => Calls.Add("TryFill:" + slotIndex);
    public void OnFillDone(FillRet ret) => Calls.Add("FillDone:" + ret.SlotIndex);
    public void OnFillFailed(FillRet ret) => Calls.Add("FillFailed:" + ret.SlotIndex);
    public void OnRoundEnd() => Calls.Add("RoundEnd");
    public void OnGenBlocks(Game.MorvikCore.Blocks.BlockSlot[] genBlocks, int genExpId, int genRoundId) => Calls.Add("GenBlocks");
}

/// <summary>Ticks the classic module once per frame, as the application object does.</summary>
internal sealed class ModuleDriver : MonoBehaviour
{
    public BasicModule? Module;
    public int Frames;

    protected override void Update()
    {
        Frames++;
        // The application object's order: the guide manager first, then the classic module.
        Module?.Services.Guides.Update();
        Module?.OnUpdate();
    }
}

/// <summary>A generator that deals what the test queues, then a fixed id.</summary>
internal sealed class ScriptedGenerator : IGenerator
{
    public readonly Queue<int[]> Deals = new();
    public int[] Default = [101, 101, 101];
    public int Calls;

    public GenResult Gen(GenInput input)
    {
        Calls++;
        var ids = Deals.Count > 0 ? Deals.Dequeue() : Default;
        return new GenResult { GeneratedBlockIds = (int[])ids.Clone(), PuzzleScore = input.PuzzleScore, RoundId = 7, ExpId = 3, NewR1 = 4, NewR2 = 5 };
    }

    public int GetGroupId(GenInput input) => 2;
}

/// <summary>
/// A classic game on the headless host: shipped configuration, a fresh save tree, the data managers, the
/// module ticked by a scene object, and a scripted play page.
/// </summary>
internal sealed class ClassicWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeClock Clock = new(new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc);
    public readonly DataManager Data = new();
    public readonly BasicModule Module = new();
    public readonly ClassicServices Services = new();
    public readonly RecordingReplay Replay = new();
    public readonly List<(int LiveDays, int Finished)> FinishHooks = new();
    public FakePlayPage Page = new();
    private readonly ModuleDriver _driver;

    public ClassicWorld(bool tutorialDone = true, StoreRoot? root = null)
    {
        Engine.Clock.Current = Clock;
        Host = new HeadlessHost(1.0 / 60.0);
        LoadConfig();
        GenWorker.ResetForTests();
        GenWorker.Scheduler = InlineGenScheduler.Instance;
        GeneratorFactory.ResetForTests();
        SimulatedKits.Start();
        if (root == null)
        {
            root = new StoreRoot();
            root.Init();
        }
        StoreRoot.Inst = root;
        if (tutorialDone) root.Guide.ElementData.Add(new GuideElementData { Id = 10000, Finished = true });
        Data.Init();
        Services.CreateReplay = () => Replay;
        Services.TrySendOnFinish = (days, count) => FinishHooks.Add((days, count));
        Module.Init(Data, Services);
        _driver = new GameObject("ClassicDriver").AddComponent<ModuleDriver>();
        _driver.Module = Module;
    }

    private static bool _configLoaded;

    /// <summary>The shipped configuration, loaded once per test run (the tables are only read afterwards).</summary>
    public static void LoadConfig()
    {
        if (_configLoaded && ConfBlockShape.Data != null && BlockShapeHelper.Exist(101)) return;
        Configs.ResetAll();
        BlockShapeHelper.Reset();
        new ConfigManager().Init(true);
        _configLoaded = true;
    }

    public GameController Controller => Module.Controller!;
    public GameHandler Handler => Module.Handler;
    public FakeGameView View => Page.View;
    public BasicPlayStore Record => Data.PlayDataMgr.InGame;

    public ScriptedGenerator UseScriptedGenerator()
    {
        var gen = new ScriptedGenerator();
        Handler.SetGenerator(gen);
        return gen;
    }

    public void Enter(string source = "home_scr") => Module.EnterMode(Page, source);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step();
    }

    public List<string> EventNames() => ServiceKits.Analytics.Sent.Select(e => e.Name).ToList();

    public IReadOnlyDictionary<string, object> LastEvent(string name) => ServiceKits.Analytics.Sent.Last(e => e.Name == name).Params;

    /// <summary>Lifts the slot's piece, moves it over a cell, and drops it; one frame per step.</summary>
    public void DragAndDrop(int slot, Vector2Int? cell)
    {
        var s = View.Slots[slot];
        s.AnchorCell = cell;
        s.DragStatus = EDragStatus.EnterDrag;
        Step();
        s.DragStatus = EDragStatus.Dragging;
        Step();
        Drop(slot, cell);
    }

    /// <summary>Drops the slot's piece over a cell (or off the board) and runs the frame that sees it.</summary>
    public void Drop(int slot, Vector2Int? cell)
    {
        var s = View.Slots[slot];
        s.AnchorCell = cell;
        s.DragStatus = cell == null ? EDragStatus.Fail : EDragStatus.Fill;
        Step();
    }

    /// <summary>A cell where the slot's piece fits, preferring one that clears lines.</summary>
    public Vector2Int? FitCell(int slot)
    {
        var id = Handler.SlotHandler.GetBlockId(slot);
        if (id < 0 || !Handler.CanPut(id) || !Handler.FitAnalysis.TryGetBestFillPos(id, out var x, out var y)) return null;
        return new Vector2Int(x, y);
    }

    /// <summary>Everything of the running game that a save carries, as one text.</summary>
    public static string Snapshot(GameHandler h)
    {
        var cells = h.Board.GetBoardState();
        var colours = string.Join(",", h.Board.GetAllBrick().Values.OrderBy(b => b.PosX * 8 + b.PosY).Select(b => $"{b.PosX}{b.PosY}:{(int)b.Color}"));
        var slots = string.Join(",", h.SlotHandler.Slots.Select(s => s.IsEmpty ? "-" : $"{s.CurBlockId}/{s.Color}"));
        var c = h.Combo.Data;
        var r = h.Round.Data;
        var d = h.Data;
        return $"{colours}|{slots}|{h.Score.GetScore()}/{h.Score.Data.StartBestScore}|{c.StepCount},{c.BestComboCount},{c.EnterHearBeatTimes},{string.Join("-", c.EachHeartBeatComboCount)}|" +
               $"{r.BlockId},{r.RoundId},{r.CostTime},{r.CrushTime},{r.CrushRows},{r.StartEdge},{r.StartFillRate},{string.Join("-", r.CrushRow)}|" +
               $"{d.GameId},{d.InterruptTimes},{d.StartBestScore},{d.StartTime},{d.GameStatus},{d.PuzzleScore},{d.ExpId},{d.R1},{d.R2}|{cells.Length}";
    }

    /// <summary>Writes the save tree as the store does, ends this run, and starts a new one on what it reads back.</summary>
    public ClassicWorld RestartApplication()
    {
        var text = StoreSerializer.Encode(StoreRoot.Inst);
        Dispose();
        var root = Utils.JsonHelper.DecodeSeparately<StoreRoot>(text);
        root.Init();
        return new ClassicWorld(true, root);
    }

    public void Dispose()
    {
        ServiceKits.Analytics?.ClearSent();
        GenWorker.ResetForTests();
        Engine.Clock.Reset();
    }
}
