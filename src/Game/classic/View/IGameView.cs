using Engine;
using Game.Basic.Ret;
using Game.Classic.Guide;

namespace Game.Classic.View;

/// <summary>The drag states of a slot piece, set by the slot view and polled by the game states.</summary>
public enum EDragStatus
{
    Idle = 0,
    EnterAutoDrag = 1,
    AutoDragging = 2,
    EnterDrag = 3,
    WaitingDrag = 4,
    Dragging = 5,
    Fill = 6,
    Fail = 7,
    OnBoard = 8,
}

/// <summary>
/// One waiting-piece slot as the game states see it: its index, whether it holds a piece, and the drag status that
/// its pointer input sets and the states poll once per frame.
/// </summary>
public interface ISlotView
{
    int id { get; }
    bool IsEmpty { get; }
    EDragStatus DragStatus { get; set; }

    /// <summary>World position of the dragged piece's anchor.</summary>
    Vector3 GetAnchorPos();

    /// <summary>Changes <see cref="EDragStatus.EnterDrag"/> to <see cref="EDragStatus.WaitingDrag"/>; other statuses stay.</summary>
    void SetWaitDrag();

    /// <summary>Moves the piece by itself to a world position; the status is <see cref="EDragStatus.Fill"/> on arrival.</summary>
    void AutoDragToPos(Vector3 pos) => DragStatus = EDragStatus.Fill;

    /// <summary>The piece returns to its slot; the status becomes <see cref="EDragStatus.Idle"/>.</summary>
    void BackToZone() => DragStatus = EDragStatus.Idle;
}

/// <summary>
/// The classic play view. The classic game drives it by calls and polls it for drag statuses and animation
/// flags; it never calls back into the game. Records passed in are read during the call only.
/// </summary>
public interface IGameView
{
    void Init(StartGameRet ret);
    void Tick();
    void OnExitGame();
    IReadOnlyList<ISlotView> GetSlots();

    /// <summary>
    /// The board cell under a world position: (−1, −1) only when the position cannot be mapped into the board's
    /// rectangle; otherwise the computed cell, which lies off the board (negative, or beyond the last index) when the
    /// position does. The board rules refuse such cells.
    /// </summary>
    Vector2Int GetRowColWithWorldPos(Vector3 worldPos);

    void EnableDrag();
    void DisableDrag();
    void ShowDragHint(int slot, Vector2Int cell, TestFillRet ret);
    void ClearDragHint(int slot);
    void OnDragEnd(int slot);
    void BackToZone(int slot);

    /// <summary>Shows a placement. The caller keeps the record and releases it after the call; the view copies
    /// whatever its animations need.</summary>
    void OnFill(int slot, Vector3 pos, FillRet ret);

    void SetSlots(SetSlotsRet ret);
    bool IsEnterGameAnimPlaying();
    void OnFailure(EndGameRet ret);
    void EnableHintView(bool show);
    void SetHandAnim(HandAnimInfo info);

    /// <summary>The pet controller of the play page, when the page has one.</summary>
    IGamePagePetController? PetController { get; }
}

/// <summary>The classic play page as the classic game sees it.</summary>
public interface IPlayPage
{
    IGameView GetGameView();
    void EnableTopButton(bool enable);
}

/// <summary>The play page's pet, told when the page is entered.</summary>
public interface IGamePagePetController
{
    void OnEnterPage();
}
