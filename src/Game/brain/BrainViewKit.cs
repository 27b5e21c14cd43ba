using Engine;
using Game.Classic.Guide;
using Presentation;

namespace Brain;

/// <summary>
/// What the brain games' views share for their tutorials: the hint view shown and hidden, and the hand moved
/// between a tray slot and a board cell.
/// </summary>
public static class BrainViewKit
{
    /// <summary>Shows the hint view ready for a hand, or clears and hides it; nothing without one.</summary>
    public static void EnableHintView(HintView? hintView, bool enable)
    {
        if (hintView == null) return;
        if (enable) hintView.Init();
        else hintView.Clear();
        hintView.gameObject.SetActive(enable);
    }

    /// <summary>The hand from the step's start to its end place, or none when the step uses no hand.</summary>
    public static void SetHandAnim(HintView? hintView, HandAnimInfo info, BoardView board, SlotsContainer slots)
    {
        if (hintView == null) return;
        if (info.UseHand) hintView.ShowHandAnim(GetPosition(info.StartPosType, info.StartPosInfo, board, slots), GetPosition(info.EndPosType, info.EndPosInfo, board, slots));
        else hintView.ClearHandAnim();
    }

    /// <summary>The world position of a board cell (x, y) or of a tray slot (its index first).</summary>
    public static Vector3 GetPosition(EPosType type, (int, int, int) detail, BoardView board, SlotsContainer slots) => type switch
    {
        EPosType.Board => board.GetWorldPosWithRowCol(detail.Item1, detail.Item2),
        EPosType.Slot => slots.GetSlotPos(detail.Item1),
        _ => Vector3.zero,
    };
}
