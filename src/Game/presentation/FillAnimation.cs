using System.Collections;
using Engine;
using Game.Basic.GameRet;
using Game.Basic.Ret;
using Game.Basic.View.AniPlayer.Ani;
using Game.Basic.View.Anim;
using UI;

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

    /// <summary>The score from which an emptied board shows its clear-board feature.</summary>
    public const float ClearBoardThreshold = 400;

    /// <summary>Where the play views' placement schedules differ.</summary>
    public sealed class ScheduleStyle
    {
        /// <summary>The clear-board feature's delay after the first wait, in frames.</summary>
        public int ClearBoardFrames;
        /// <summary>The burst under the clear-board feature.</summary>
        public bool Boom;
        /// <summary>The on-board score stands beside the word rather than above the placement.</summary>
        public bool ScoreBesideWord;
        /// <summary>The page a combo shakes.</summary>
        public UIType ShakePage;
    }

    public static readonly ScheduleStyle Classic = new() { ClearBoardFrames = 7, Boom = true, ScoreBesideWord = true, ShakePage = UIType.PlayPage };

    /// <summary>What a placement's schedule is drawn on; effects missing leave out the steps that need them.</summary>
    public readonly record struct ScheduleTargets(BoardView Board, BoardEffects? Effects, ScorePanel? Score, ScoreRecordPanel? BestScore, Vector2 Center);

    /// <summary>
    /// Queues a placement's feedback tasks: combo, word, clear-board feature, record, score count-ups, line sweeps and
    /// the on-board score. <paramref name="pos"/> is the placement's effect position and <paramref name="clearCenter"/>
    /// the sweeps' centre in cell units. Returns the wait before the cleared bricks' hit animation; <paramref name="sweeps"/>
    /// is the line sweeps' task (none when nothing clears), in whose first frame the cleared bricks go.
    /// </summary>
    public static float QueueFeedback(FillRet fillRet, Vector2 pos, Vector2 clearCenter, in ScheduleTargets on, ScheduleStyle style,
        Action<AniTask> queue, out AniTask? sweeps)
    {
        sweeps = null;
        var main = fillRet.FillDetailRet.Main;
        var combo = fillRet.ComboRet;
        var scoreRet = fillRet.ScoreRet;
        var effects = on.Effects;
        int lines = main.ClearLineX.Count + main.ClearLineY.Count;
        int m = fillRet.MainColor;
        float f = AniDefine.Frame;
        float s = lines > 0 ? 2 * f : 0f;
        float d = s + f;
        float t = combo.HasCombo ? 34 * f : 15 * f;
        bool clearBoardShow = fillRet.IsClearBoard && scoreRet.NewScore >= ClearBoardThreshold;

        if (combo.Combo > 1 && lines > 0) queue(new ShakeAni(combo.Combo, style.ShakePage));
        float xOffset = 0f;
        if (effects != null)
        {
            if (combo.HasCombo) queue(new ComboAni(d, combo.Combo, pos, effects, combo.HeartMode));
            if (lines >= 2 && !clearBoardShow)
            {
                var encourage = new EncourageAni(s + t, lines, m, combo.HeartMode, new Vector2(pos.x, pos.y - 2.5f), effects);
                if (style.ScoreBesideWord) xOffset = encourage.GetXOffset();
                queue(encourage);
            }
            if (clearBoardShow)
            {
                queue(new ClearBoardAni(s + style.ClearBoardFrames * f, scoreRet.EmptyAdded, on.Center, effects, on.Board, m));
                if (style.Boom) queue(new ClearBoardBoomAni(s + 5 * f, scoreRet.EmptyAdded, on.Center, effects, on.Board, m));
            }
            if (scoreRet.IsBreakRecord) queue(new BreakRecordAni(s + 9 * f, effects));
        }
        if (on.Score != null) queue(new ScoreAni(d, scoreRet.OldScore, scoreRet.NewScore, on.Score));
        if (on.BestScore != null) queue(new BestScoreAni(d, scoreRet.OldBestScore, scoreRet.BestScore, on.BestScore));
        if (lines > 0 && effects != null)
        {
            var clearX = new List<int>(main.ClearLineX);
            var clearY = new List<int>(main.ClearLineY);
            var lineClear = new LineClearAni(s + 2 * f, combo.HasCombo, clearX, clearY, m, on.Center, on.Board, effects, clearCenter);
            sweeps = lineClear;
            queue(lineClear);
            // A game that scores nothing (the side modes) shows no "+0" on the board.
            var at = lines == 1 ? pos : new Vector2(pos.x + xOffset, pos.y + 2.5f);
            if (scoreRet.ClearAdded > 0) queue(new AddScoreOnBoardAni(s + t, scoreRet.ClearAdded, at, combo.HasCombo, effects));
        }
        return s;
    }
}
