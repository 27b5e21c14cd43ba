using Game.Basic.Ret;
using Game.MorvikCore.Blocks;

namespace Game.Classic;

/// <summary>
/// The classic game's replay recorder, called at fixed moments of a game; it reads the records it is given only
/// during the call.
/// </summary>
public interface IPlayerReplaySystem
{
    void Init();
    void Tick();
    void OnGameStart(StartGameRet ret);
    void Resume(string startDataGameId);
    void OnGameEnd();
    void OnPlayerTryFill(int slotIndex);
    void OnFillDone(FillRet ret);
    void OnFillFailed(FillRet ret);
    void OnRoundEnd();
    /// <summary>The round's pieces are in the slots: each slot's first piece id, and the generator's experience and round.</summary>
    void OnGenBlocks(BlockSlot[] genBlocks, int genExpId, int genRoundId);
}
