/*
 * Builds a pooled placement record straight from its arguments, without running the game's rules,
 * so a view test can pose any mix of cells, lines, combo and score. The caller owns the record and
 * releases it to its pool once the view has been given it.
 */
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Utils;

namespace Game.Tests.Presentation;

/// <summary>Placement records as the classic rules fill them, for the views' tests.</summary>
internal static class FillRecords
{
    /// <summary>A placement record: bricks at the cells, the cleared lines, combo and scores as given.</summary>
    public static FillRet Fill((int x, int y)[] cells, int[] clearX, int[] clearY, int combo = 0, int oldScore = 100,
        int newScore = 120, bool clearBoard = false, bool breakRecord = false, int color = 3)
    {
        var ret = ObjectPool<FillRet>.Get();
        ret.IsFillSuccess = true;
        ret.MainColor = color;
        var main = ret.FillDetailRet.Main;
        foreach (var (x, y) in cells)
        {
            var brick = (Brick)Block.Create(10001);
            brick.Color = (EBlockColor)color;
            brick.PosX = x;
            brick.PosY = y;
            var born = ObjectPool<Game.Basic.GameRet.BlockBornRet>.Get();
            born.Block = brick;
            main.AddList.Add(born);
        }
        main.ClearLineX.AddRange(clearX);
        main.ClearLineY.AddRange(clearY);
        ret.ComboRet.Combo = combo;
        // A combo count without a cleared line is no combo: combo 2 with no lines gives false
        // here, while HeartMode looks at the count alone and is true.
        ret.ComboRet.HasCombo = combo > 0 && clearX.Length + clearY.Length > 0;
        ret.ComboRet.HeartMode = combo > 1;
        var s = ret.ScoreRet;
        s.OldScore = oldScore;
        s.NewScore = newScore;
        // With the defaults this is 120 - 100 = 20.
        s.ClearAdded = newScore - oldScore;
        s.EmptyAdded = clearBoard ? 300 : 0;
        s.IsBreakRecord = breakRecord;
        s.OldBestScore = 500;
        s.BestScore = Math.Max(500, newScore);
        ret.IsClearBoard = clearBoard;
        return ret;
    }
}
