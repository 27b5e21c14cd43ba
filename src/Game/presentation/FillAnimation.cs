using System.Collections;
using Engine;
using Game.Basic.GameRet;
using Game.Basic.View.AniPlayer.Ani;
using Game.Basic.View.Anim;

namespace Presentation;

/// <summary>What the play view and the tutorial view both do with a placed piece's record before animating it.</summary>
public static class FillAnimation
{
    /// <summary>Copies of the hurt records: the originals go back to their pool with the fill record.</summary>
    public static OrderedDictionary<int, BlockHurtRet> CopyHurts(OrderedDictionary<int, BlockHurtRet> hurts)
    {
        var copy = new OrderedDictionary<int, BlockHurtRet>(hurts.Count);
        foreach (var pair in hurts)
        {
            var h = pair.Value;
            copy.Add(pair.Key, new BlockHurtRet
            {
                BlockId = h.BlockId, CfgId = h.CfgId, BlockType = h.BlockType, HpFrom = h.HpFrom, HpTo = h.HpTo,
                IsDead = h.IsDead, State = h.State, Score = h.Score,
            });
        }
        return copy;
    }

    /// <summary>
    /// The midpoint, in cell units, of the smallest and largest of the cells, and those two corners; the board's
    /// centre when there are no cells.
    /// </summary>
    public static Vector2 ClearCenter(List<Vector2Int> cells, out Vector2Int min, out Vector2Int max)
    {
        if (cells.Count == 0)
        {
            min = max = default;
            return new Vector2(LineClearAni.ChessCenterXOrY, LineClearAni.ChessCenterXOrY);
        }
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            minX = Math.Min(minX, c.x);
            minY = Math.Min(minY, c.y);
            maxX = Math.Max(maxX, c.x);
            maxY = Math.Max(maxY, c.y);
        }
        min = new Vector2Int(minX, minY);
        max = new Vector2Int(maxX, maxY);
        return new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
    }

    public static Vector2 ClearCenter(List<Vector2Int> cells) => ClearCenter(cells, out _, out _);

    /// <summary>
    /// Removes the cleared blocks (<paramref name="remove"/>) in the frame their sweeps start, so they go under the
    /// sweeps with no empty frame between; a move that clears nothing removes them on the next frame. A queue cleared
    /// before the sweeps start (a restart) removes them then.
    /// </summary>
    public static IEnumerator RemoveWithSweeps(AniPlayer queue, AniTask? sweeps, Action remove)
    {
        if (sweeps == null) yield return null;
        else while (!sweeps.HasStarted && queue.IsPending(sweeps)) yield return null;
        remove();
    }
}
