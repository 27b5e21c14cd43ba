using Brain.Result;
using Engine;

namespace Game.BlockMemory;

/// <summary>One tappable block as the game reads it: its tap flag, its record, its light and the centre of its cells.</summary>
public interface IClickableBlock
{
    bool Clicked { get; set; }
    BlockInfo SelfInfo { get; }
    void LightBlock();
    Vector3 GetCenter();
}

/// <summary>
/// The Memory view as the game drives it: the states call it and read its tappable blocks; it never calls back into
/// the game. Records passed in are read during the call only.
/// </summary>
public interface IBlockMemoryView
{
    void Init();
    void Tick();
    void OnExitGame();
    void RecoverInfo(BlockMemoryGameData data);
    void UpdateTopInfo(int level, int round, int total);
    void StartNewRound(StartRoundRet ret);
    void RecoverRound(StartRoundRet ret);
    /// <summary>The blocks on show, in board-list order.</summary>
    IReadOnlyList<IClickableBlock> CurBlocks { get; }
    void ClearBlocks();
    void ShowHint(bool right, Vector3 pos);
    void PetOnRightClick();
    void SetPetEndAnim(bool success);
    void ShowFinishEffect(bool success);
    void PlayFinishEffect();
    void PlayFailedEffect();
}

/// <summary>The Memory play page as the game drives it.</summary>
public interface IBlockMemoryPage
{
    IBlockMemoryView GetGameView();
    void OpenResult(BlockMemoryResultArg arg);
}

/// <summary>The Memory result page's argument: how the level ended, its taps and what Next and Restart do.</summary>
public sealed class BlockMemoryResultArg
{
    public EEndType EndType;
    public Brain.EBrainTrainingType ModeType = Brain.EBrainTrainingType.Memory;
    public int LevelIndex;
    public Action? OnNextLevelClick;
    public Action? OnRestartBtnClick;
    public List<BlockInfo> ClickedBlockList = new();
    public int TotalBlock;
}
