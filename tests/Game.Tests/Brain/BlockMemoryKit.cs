using Brain;
using Engine;
using Game.BlockMemory;
using Store;

namespace Game.Tests.Brain;

/// <summary>A tappable block of the scripted view: its record, its tap flag and how often it lit.</summary>
internal sealed class FakeMemoryBlock(BoardBlockInfo info) : IClickableBlock
{
    public readonly BoardBlockInfo Info = info;
    public int Lit;
    public bool Clicked { get; set; }
    public BlockInfo SelfInfo => Info.Block;
    public void LightBlock() => Lit++;
    public Vector3 GetCenter() => new(Info.RowCol.x, Info.RowCol.y, 0f);
}

/// <summary>A scripted Memory view: it keeps the round's blocks as the real one does and logs its calls.</summary>
internal sealed class FakeMemoryView : IBlockMemoryView
{
    public readonly List<FakeMemoryBlock> Blocks = new();
    public readonly List<string> Calls = new();
    public (int Level, int Round, int Total) Top;

    public IReadOnlyList<IClickableBlock> CurBlocks => Blocks;
    public void Init() => Calls.Add("Init");
    public void Tick() { }
    public void OnExitGame() => Calls.Add("OnExitGame");
    public void RecoverInfo(BlockMemoryGameData data) => Top = (data.LevelNum, data.RoundNum, data.TotalRound);
    public void UpdateTopInfo(int level, int round, int total) => Top = (level, round, total);

    public void StartNewRound(StartRoundRet ret)
    {
        Calls.Add("StartNewRound " + ret.RoundNum);
        Show(ret);
    }

    public void RecoverRound(StartRoundRet ret)
    {
        Calls.Add("RecoverRound " + ret.RoundNum);
        Show(ret);
    }

    private void Show(StartRoundRet ret)
    {
        Blocks.Clear();
        foreach (var b in ret.BoardBlockInfos) Blocks.Add(new FakeMemoryBlock(new BoardBlockInfo(b.Block) { RowCol = b.RowCol }));
    }

    public void ClearBlocks()
    {
        Calls.Add("ClearBlocks");
        Blocks.Clear();
    }

    public void ShowHint(bool right, Vector3 pos) => Calls.Add(right ? "RightHint" : "WrongHint");
    public void PetOnRightClick() => Calls.Add("PetRight");
    public void SetPetEndAnim(bool success) => Calls.Add(success ? "PetWin" : "PetLose");
    public void ShowFinishEffect(bool success) => Calls.Add("FinishEffect");
    public void PlayFinishEffect() => Calls.Add("PlayFinish");
    public void PlayFailedEffect() => Calls.Add("PlayFailed");

    /// <summary>A tap on the first block of the board not tapped before in the level (or, with <paramref name="repeat"/>, one that was).</summary>
    public FakeMemoryBlock Tap(BlockMemoryGameData data, bool repeat = false)
    {
        var block = Blocks.First(b => data.IsBlockClicked(b.Info.Block.Id) == repeat);
        block.Clicked = true;
        return block;
    }
}

/// <summary>A scripted Memory page: the view and the result pages it was asked to open.</summary>
internal sealed class FakeMemoryPage : IBlockMemoryPage
{
    public readonly FakeMemoryView View = new();
    public readonly List<BlockMemoryResultArg> Results = new();
    public IBlockMemoryView GetGameView() => View;
    public void OpenResult(BlockMemoryResultArg arg) => Results.Add(arg);
}

/// <summary>The brain world with a Memory module of its own over the world's records, ticked frame by frame.</summary>
internal sealed class MemoryWorld : IDisposable
{
    public readonly BrainWorld W = new();
    public readonly FakeMemoryPage Page = new();
    public readonly BlockMemoryModule Module = new();

    public MemoryWorld()
    {
        W.StartHub();
        Module.Init(W.Data.BlockMemoryStoreMgr);
    }

    public BlockMemoryController Controller => Module.Controller;
    public BlockMemoryGameData Data => Controller.GetData();
    public FakeMemoryView View => Page.View;
    public BlockMemoryStore Store => StoreRoot.Inst.BlockMemoryStore;

    public void Enter(Gen.Analytics.TrainStart.SourceEnum? source = null) =>
        Module.EnterGame(Page, source ?? Gen.Analytics.TrainStart.SourceEnum.SourceTrainScr);

    /// <summary>Frames of 1/60 s: the engine clock moves, then the module ticks as the hub ticks it.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            W.Host.Step();
            Module.OnUpdate();
        }
    }

    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Ticks until the machine waits for a tap (at most two seconds).</summary>
    public void UntilIdle()
    {
        for (int i = 0; i < 120 && Controller.CurrentState != Game.BlockMemory.State.EBlockMemoryState.Idle; i++) Frames();
        Assert.Equal(Game.BlockMemory.State.EBlockMemoryState.Idle, Controller.CurrentState);
        Frames();
    }

    /// <summary>A correct tap, judged, and the round's pause run out.</summary>
    public void WinRound()
    {
        UntilIdle();
        View.Tap(Data);
        Frames(2);
    }

    public List<(string Name, IReadOnlyDictionary<string, object> P)> Sent(string name) => W.Sent(name);

    public void Dispose() => W.Dispose();
}
