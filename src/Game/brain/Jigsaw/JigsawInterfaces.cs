using Brain.Result;
using Engine;
using Game.Basic.Ret;
using Game.Classic.Guide;
using Game.Classic.View;
using Game.Jigsaw.Ret;

namespace Game.Jigsaw;

/// <summary>
/// The Jigsaw view as the game drives it: the states and the tutorial call it and poll its slots and its success
/// flag; it never calls back into the game. Records passed in are read during the call only.
/// </summary>
public interface IJigsawView
{
    void Init(JigsawStartGameRet ret, bool needDelaySlotBorn);
    void Tick();
    void Clear();
    void OnEnterPage();
    IReadOnlyList<ISlotView> GetSlots();
    Vector2Int GetRowColWithWorldPos(Vector3 worldPos);
    void OnFill(int slotIndex, JigsawFillRet ret);
    void OnDragEnd(int slotIndex);
    void BackToZone(int slotIndex, bool playVibrate);
    void RemakeGame(List<int> errorSlotIndex);
    void OnSuccess();
    bool LevelCompetedAnimOver { get; }
    void ShowDragHint88(int slotIndex, Vector2Int rowCol, TestFillRet ret, bool force);
    void ClearDragHint(int slotIndex);
    void EnableHintView(bool enable);
    void SetHandAnim(HandAnimInfo info);
    void DisableAllDrag();
    /// <summary>The tray slot can be dragged and is no longer grey.</summary>
    void EnableSlot(int slotIndex);
    void SetHint(List<Vector2Int> cells);
    void ClearHint();
}

/// <summary>The Jigsaw play page as the game drives it.</summary>
public interface IJigsawPage
{
    IJigsawView GetGameView();
    void InitUI(int levelId, int correctCount, int targetCount);
    void OnEnterGuide(bool isFirst);
    void OnFinishGuide();
    void OnFill(JigsawFillRet ret);
    void ShowStartTip();
    void HideStartTip();
    bool IsShowedTip { get; }
    void EnableAllButton(bool enable);
    void TryShowRemakeTip();
    void TryStopShowRemakeTip();
    void OpenTutorialCompleteDialog();
    void OpenResult(BrainResultArg arg);
}
