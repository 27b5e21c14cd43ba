using Brain.Result;
using Engine;
using Game.Basic.Ret;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.MorvikCore.Blocks;
using TrekFillRet = Game.Trek.Ret.FillRet;

namespace Game.Trek;

/// <summary>The page's look: a level, the tutorial with its skip button, the first tutorial without it.</summary>
public enum EUIMode
{
    Normal = 0,
    Guide = 1,
    GuideWithoutSkip = 2,
}

/// <summary>
/// The Trek play view as the game drives it. The game calls it and polls its slots and animation flags; the view
/// never calls back into the game. Records passed in are read during the call only.
/// </summary>
public interface ITrekView
{
    void Init(BoardRet board, BlockSlot[] slots);
    void Tick();
    void OnExitGame();
    void OnEnterPage();
    IReadOnlyList<ISlotView> GetSlots();
    Vector2Int GetRowColWithWorldPos(Vector3 worldPos);
    void OnFill(int slot, Vector3 anchorPos, TrekFillRet ret, TrekGameHandler handler);
    void OnDragEnd(int slot);
    void BackToZone(int slot);
    void ShowDragHint(int slot, Vector2Int cell, TestFillRet ret);
    void ClearDragHint(int slot);
    void ShowTips(string message);
    void SetSlots(SetSlotsRet ret);
    void EnableDrag();
    void DisableDrag();
    /// <summary>Only <paramref name="slot"/> stays draggable; the others turn grey (-1: every slot back to normal).</summary>
    void EnableDragWithId(int slot);
    void EnableHintView(bool enable);
    void SetHandAnim(HandAnimInfo info);
    void CloseHandAnim();
    void SetHint(List<Vector2Int> cells);
    void ClearHint();
    void DogSay(string text);
    void DogStop();
    void OnGameEnd();
    bool HasAnimation();
    bool IsEnterGameAnimPlaying();
    void StopAllAnimation();
}

/// <summary>The Trek play page as the game drives it: its texts, banners and buttons, and the pages it leads to.</summary>
public interface ITrekPage
{
    ITrekView GetGameView();
    void EnableAllButton(bool enable);
    void UpdateLevelId(int level);
    void UpdateKeyProgress(int got, int total);
    void SetUIMode(EUIMode mode);
    void ShowTips();
    void ShowComplete();
    void CloseComplete();
    void CloseTip();
    void HideSkip();
    void AddSkipListener(Action action);
    void RemoveSkipListener(Action action);
    /// <summary>The pet's name, for the texts that greet the player.</summary>
    string PetName { get; }
    void OpenResult(BrainResultArg arg);
    void OpenTutorialComplete(Action gameStart);
    /// <summary>Runs <paramref name="action"/> behind the curtain.</summary>
    void PlayTransition(Action action);
    void GoHome(string source);
    /// <summary>One more key eaten on the key counter.</summary>
    void PlayAddKeyProgress();
}
