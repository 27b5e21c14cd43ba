using Brain;
using Brain.Result;
using Data;
using Engine;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.Ret;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.MorvikCore.Blocks;
using Game.Tests.Classic;
using Game.Tests.Store;
using Game.Trek;
using Logic;
using Logic.Message;
using Services;
using Store;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Game.Tests.Brain;

/// <summary>
/// The brain hub's world without the page framework: the shipped tables, a fresh save tree and data managers, a
/// fake clock at 10:00 on 27 December 2026, an application object holding them, deals inline.
/// </summary>
internal sealed class BrainWorld : IDisposable
{
    public static readonly DateTime Today = new(2026, 12, 27, 10, 0, 0);
    public readonly FakeClock Clock = new(DateTime.UtcNow, TimeZoneInfo.Utc);
    public readonly HeadlessHost Host = new(1.0 / 60.0);
    public readonly DataManager Data = new();
    private readonly TempFolder _folder = new();

    public BrainWorld()
    {
        Engine.Clock.Current = Clock;
        Clock.SetLocal(Today);
        Application.SetDataPath(_folder.Path);
        ClassicWorld.LoadConfig();
        GenWorker.Scheduler = InlineGenScheduler.Instance;
        Game.Testing.SimulatedKits.Start(_folder.Path);
        Messager.Clear();
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        Data.Init();
        GameManager.Create();
        GameManager.Instance!.DataMgr = Data;
    }

    public TrekGameStore Trek => StoreRoot.Inst.TrekGameStore;
    public BrainTrainingStore Record => StoreRoot.Inst.BrainTrainingStore;

    public long TodayId => Today.Date.Subtract(new DateTime(1970, 1, 1)).Days;

    /// <summary>Starts the hub with the given modules (the game's three when none are given).</summary>
    public BrainTrainingManager StartHub(params (EBrainTrainingType, IBrainGameModule)[] modules)
    {
        var old = BrainTrainingManager.ModuleFactory;
        if (modules.Length > 0) BrainTrainingManager.ModuleFactory = () => modules;
        try
        {
            var hub = new BrainTrainingManager();
            GameManager.Instance!.BrainTrainingMgr = hub;
            hub.Init();
            return hub;
        }
        finally
        {
            BrainTrainingManager.ModuleFactory = old;
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Seconds(double s) => Step((int)Math.Ceiling(s * 60));

    public List<(string Name, IReadOnlyDictionary<string, object> P)> Sent(string name) =>
        Game.Testing.SimulatedKits.Sent.Where(e => e.Name == name).Select(e => (e.Name, e.Params)).ToList();

    public void Dispose()
    {
        GameManager.Instance = null;
        Messager.Clear();
        GenWorker.Scheduler = ThreadPoolGenScheduler.Instance;
        EngineRuntime.Reset();
        Engine.Clock.Reset();
        Application.SetDataPath(null);
        _folder.Dispose();
    }
}

/// <summary>
/// A tray slot of a brain game's scripted view: its drag anchor over a cell of the board (or off it), its emptiness
/// kept as the real view keeps it.
/// </summary>
internal sealed class BrainSlot : ISlotView
{
    public BrainSlot(int id) => this.id = id;
    public int id { get; }
    public bool IsEmpty { get; set; } = true;
    public EDragStatus DragStatus { get; set; }
    public Vector2Int? AnchorCell;
    public bool Grey;
    public bool DragEnabled = true;

    public Vector3 GetAnchorPos() => AnchorCell is { } c ? new Vector3(c.x, c.y, 0f) : new Vector3(-9f, -9f, 0f);

    public void SetWaitDrag()
    {
        if (DragStatus == EDragStatus.EnterDrag) DragStatus = EDragStatus.WaitingDrag;
    }

    /// <summary>Releases the piece with its anchor over <paramref name="cell"/> (null: off the board).</summary>
    public void Drop(Vector2Int? cell)
    {
        AnchorCell = cell;
        DragStatus = cell == null ? EDragStatus.Fail : EDragStatus.Fill;
    }

    /// <summary>Picks the piece up (the anchor over <paramref name="cell"/>) for the next tick, then drags it there.</summary>
    public void PickUp(Vector2Int? cell)
    {
        AnchorCell = cell;
        DragStatus = EDragStatus.EnterDrag;
    }
}

/// <summary>
/// A scripted Trek view: it logs its calls, keeps the slots as the real one does, and plays the walk as a timed
/// animation of 0.35 s per step (1.55 s on a key) that the states wait for.
/// </summary>
internal sealed class FakeTrekView : ITrekView
{
    public readonly BrainSlot[] Slots = [new(0), new(1), new(2)];
    public readonly List<string> Calls = new();
    public readonly List<(int Slot, bool Success, int GotKey)> Fills = new();
    public float AnimationLeft;
    public bool EnterAnimPlaying { get; set; }
    public HandAnimInfo? Hand;
    public List<Vector2Int>? Hint;
    public string? Said;

    public void Init(BoardRet board, BlockSlot[] slots)
    {
        Calls.Add("Init");
        for (int i = 0; i < Slots.Length; i++) Slots[i].IsEmpty = i >= slots.Length || slots[i].IsEmpty;
    }

    public void Tick() => AnimationLeft = Math.Max(0f, AnimationLeft - Time.deltaTime);
    public void OnExitGame() => Calls.Add("OnExitGame");
    public void OnEnterPage() => Calls.Add("OnEnterPage");
    public IReadOnlyList<ISlotView> GetSlots() => Slots;
    public Vector2Int GetRowColWithWorldPos(Vector3 worldPos) => new((int)worldPos.x, (int)worldPos.y);

    public void OnFill(int slot, Vector3 anchorPos, TrekFillRet ret, TrekGameHandler handler)
    {
        Fills.Add((slot, ret.IsFillSuccess, ret.GotKey));
        if (!ret.IsFillSuccess)
        {
            Slots[slot].DragStatus = EDragStatus.Idle;
            return;
        }
        Slots[slot].IsEmpty = true;
        Slots[slot].DragStatus = EDragStatus.Idle;
        if (ret.IsFailure) return;
        // A scripted walk: two steps, then the cheer of a finished level or a short stop.
        AnimationLeft += 0.7f + (ret.GotKey >= ret.TotalKey ? 1.0f : 0.1f);
    }

    public void OnDragEnd(int slot) => Calls.Add("OnDragEnd " + slot);
    public void BackToZone(int slot)
    {
        Calls.Add("BackToZone " + slot);
        Slots[slot].DragStatus = EDragStatus.Idle;
    }
    public void ShowDragHint(int slot, Vector2Int cell, TestFillRet ret) => Calls.Add($"Hint {slot} {cell.x},{cell.y} {ret.CanFill}");
    public void ClearDragHint(int slot) { }
    public void ShowTips(string message) => Calls.Add("ShowTips");

    public void SetSlots(SetSlotsRet ret)
    {
        Calls.Add("SetSlots");
        for (int i = 0; i < Slots.Length; i++) Slots[i].IsEmpty = ret.BlockSlots == null || ret.BlockSlots[i].IsEmpty;
    }

    public void EnableDrag() => Calls.Add("EnableDrag");
    public void DisableDrag() => Calls.Add("DisableDrag");

    public void EnableDragWithId(int slot)
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            Slots[i].DragEnabled = slot < 0 || i == slot;
            Slots[i].Grey = !Slots[i].DragEnabled;
        }
    }

    public void EnableHintView(bool enable) => Calls.Add("HintView " + enable);
    public void SetHandAnim(HandAnimInfo info) => Hand = info;
    public void CloseHandAnim() => Hand = null;
    public void SetHint(List<Vector2Int> cells) => Hint = [.. cells];
    public void ClearHint() => Hint = null;
    public void DogSay(string text) => Said = text;
    public void DogStop() => Said = null;
    public void OnGameEnd() => Calls.Add("OnGameEnd");
    public bool HasAnimation() => AnimationLeft > 0f;
    public bool IsEnterGameAnimPlaying() => EnterAnimPlaying;
    public void StopAllAnimation()
    {
        Calls.Add("StopAllAnimation");
        AnimationLeft = 0f;
    }

    /// <summary>Drops the slot's piece with its anchor over <paramref name="cell"/> (null: off the board).</summary>
    public void Drop(int slot, Vector2Int? cell) => Slots[slot].Drop(cell);
}

/// <summary>A scripted Trek page: records the texts, banners, buttons and the pages it was asked to open.</summary>
internal sealed class FakeTrekPage : ITrekPage
{
    public readonly FakeTrekView View = new();
    public readonly List<BrainResultArg> Results = new();
    public readonly List<string> Calls = new();
    public Action? TutorialStart;
    public bool ButtonsOn = true;
    public EUIMode Mode;
    public (int Got, int Total) Keys;
    public int Level;
    public string? WentHome;
    private Action? _skip;

    public ITrekView GetGameView() => View;
    public void EnableAllButton(bool enable) => ButtonsOn = enable;
    public void UpdateLevelId(int level) => Level = level;
    public void UpdateKeyProgress(int got, int total) => Keys = (got, total);
    public void SetUIMode(EUIMode mode) => Mode = mode;
    public void ShowTips() => Calls.Add("ShowTips");
    public void ShowComplete() => Calls.Add("ShowComplete");
    public void CloseComplete() => Calls.Add("CloseComplete");
    public void CloseTip() => Calls.Add("CloseTip");
    public void HideSkip() => Calls.Add("HideSkip");
    public void AddSkipListener(Action action) => _skip += action;
    public void RemoveSkipListener(Action action) => _skip -= action;
    public void Skip() => _skip?.Invoke();
    public string PetName => "Biscuit";
    public void OpenResult(BrainResultArg arg) => Results.Add(arg);
    public void OpenTutorialComplete(Action gameStart) => TutorialStart = gameStart;
    public void PlayTransition(Action action) => action();
    public void GoHome(string source) => WentHome = source;
    public void PlayAddKeyProgress() => Calls.Add("AddKey");
}

/// <summary>
/// A scripted Jigsaw view: five tray slots kept as the real view keeps them (a placed piece stays in its slot, a
/// returned one goes back to rest), the hints it was asked for and its success effect as a flag the test sets.
/// </summary>
internal sealed class FakeJigsawView : Game.Jigsaw.IJigsawView
{
    public readonly BrainSlot[] Slots = [new(0), new(1), new(2), new(3), new(4)];
    public readonly List<string> Calls = new();
    /// <summary>Every hint shown, as "slot x,y fits" (false: the piece does not fit there).</summary>
    public readonly List<string> Hints = new();
    public readonly List<(int Slot, bool Success, bool Correct)> Fills = new();
    public bool LevelCompetedAnimOver { get; set; }

    public void Init(Game.Jigsaw.Ret.JigsawStartGameRet ret, bool needDelaySlotBorn)
    {
        Calls.Add(ret.IsGuide ? "Init guide" : "Init");
        var slots = ret.Slot.Slots ?? [];
        for (int i = 0; i < Slots.Length; i++)
        {
            Slots[i].IsEmpty = i >= slots.Length || slots[i] == null || slots[i].IsSlotEmpty();
            Slots[i].DragStatus = EDragStatus.Idle;
        }
        foreach (var placed in ret.SlotInBoardFillRet) Slots[placed.SlotIndex].DragStatus = EDragStatus.OnBoard;
    }

    public void Tick() { }
    public void Clear() => Calls.Add("Clear");
    public void OnEnterPage() => Calls.Add("OnEnterPage");
    public IReadOnlyList<ISlotView> GetSlots() => Slots;
    public Vector2Int GetRowColWithWorldPos(Vector3 worldPos) => new((int)worldPos.x, (int)worldPos.y);

    public void OnFill(int slot, Game.Jigsaw.Ret.JigsawFillRet ret)
    {
        Fills.Add((slot, ret.IsFillSuccess, ret.IsFillCorrect));
        Slots[slot].DragStatus = ret.IsFillSuccess ? EDragStatus.OnBoard : EDragStatus.Idle;
    }

    public void OnDragEnd(int slot) => Calls.Add("OnDragEnd " + slot);

    public void BackToZone(int slot, bool playVibrate)
    {
        Calls.Add("BackToZone " + slot);
        Slots[slot].DragStatus = EDragStatus.Idle;
    }

    public void RemakeGame(List<int> errorSlotIndex)
    {
        foreach (int slot in errorSlotIndex) BackToZone(slot, false);
    }

    public void OnSuccess() => Calls.Add("OnSuccess");
    public void ShowDragHint88(int slot, Vector2Int cell, TestFillRet ret, bool force) => Hints.Add($"{slot} {cell.x},{cell.y} {ret.CanFill}");
    public void ClearDragHint(int slot) { }
    public void EnableHintView(bool enable) => Calls.Add("HintView " + enable);
    public void SetHandAnim(HandAnimInfo info) => Calls.Add("Hand");
    public void DisableAllDrag()
    {
        foreach (var slot in Slots) slot.DragEnabled = false;
    }
    public void EnableSlot(int slot) => Slots[slot].DragEnabled = true;
    public void SetHint(List<Vector2Int> cells) { }
    public void ClearHint() { }
}

/// <summary>A scripted Jigsaw page: its counter text, buttons, start tip and remake hint, and what it was asked to open.</summary>
internal sealed class FakeJigsawPage : Game.Jigsaw.IJigsawPage
{
    public readonly FakeJigsawView View = new();
    public readonly List<string> Calls = new();
    public readonly List<BrainResultArg> Results = new();
    public string Counter = "";
    public bool ButtonsOn = true;
    public bool RemakeHint;
    public bool IsShowedTip { get; set; }

    public Game.Jigsaw.IJigsawView GetGameView() => View;

    public void InitUI(int levelId, int correctCount, int targetCount)
    {
        Counter = $"{correctCount}/{targetCount}";
        IsShowedTip = false;
    }

    public void OnEnterGuide(bool isFirst)
    {
        Calls.Add("OnEnterGuide " + isFirst);
        Counter = $"0/{Game.Jigsaw.JigsawGameHandler.TutorialSlotCount}";
    }
    public void OnFinishGuide() => Calls.Add("OnFinishGuide");

    public void OnFill(Game.Jigsaw.Ret.JigsawFillRet ret)
    {
        if (ret.IsFillSuccess && ret.IsFillCorrect) Counter = $"{ret.CorrectCount}/{ret.TargetCount}";
    }

    public void ShowStartTip() => Calls.Add("ShowStartTip");
    public void HideStartTip() => Calls.Add("HideStartTip");
    public void EnableAllButton(bool enable) => ButtonsOn = enable;
    public void TryShowRemakeTip() => RemakeHint = true;
    public void TryStopShowRemakeTip() => RemakeHint = false;
    public void OpenTutorialCompleteDialog() => Calls.Add("TutorialComplete");
    public void OpenResult(BrainResultArg arg) => Results.Add(arg);
}

/// <summary>
/// The whole game booted as a returning player who may train (the brain unlock guide done), at home with the
/// analytics log cleared; a brain game opens by its card on the brain tab as a player taps it.
/// </summary>
public abstract class BrainGameBoot : IDisposable
{
    private protected readonly Startup.GameBoot Boot = new();

    protected BrainGameBoot()
    {
        Startup.GameBoot.InstallVersion("1.1.0");
        Boot.Start(finishedGuides: [.. Startup.GameBoot.ReturningPlayer, global::UI.EGuideType.BrainTrain]);
        Boot.RunToHome();
        Host.Run(70);
        AndroidSim.Kits.ServiceKits.Analytics.ClearSent();
    }

    public void Dispose() => Boot.Dispose();

    private protected HeadlessHost Host => Boot.Host;
    private protected static GameManager Gm => GameManager.Instance!;
    private protected static global::UI.UIManager Ui => Gm.UIMgr!;
    private protected static global::UI.BrainResultLogic Result => Ui.GetPage<global::UI.BrainResultLogic>(global::UI.UIType.BrainResultPage)!;

    private protected bool Until(Func<bool> condition, double seconds = 8) => Host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>Taps the card on the brain tab; the page opens behind the curtain.</summary>
    private protected void OpenByCard(Func<global::UI.Home, global::UI.UIButton> card, global::UI.UIType page)
    {
        var home = (global::UI.Home)Ui.GetPage<global::UI.HomePageLogic>(global::UI.UIType.HomePage)!.BaseUI;
        home.MainHomeView.ChangeIndex(global::UI.HomePageLogic.BrainPageIndex, false);
        Host.RunSeconds(1.5);
        card(home).onClick.Invoke();
        Assert.True(Until(() => Ui.IsPageOpen(page)), $"the {page} did not open");
        Host.RunSeconds(0.6);
    }
}
