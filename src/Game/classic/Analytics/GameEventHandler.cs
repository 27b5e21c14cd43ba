/*
 * Turns the results of a classic game into analytics events for game start, round end, game end
 * and record break. The Send methods copy a result object into an event and pass it to
 * GameAnalytics, converting times and some numbers on the way. A game left over in a save record
 * takes a second path: EndLastGame and EndLastGameOver rebuild the result objects from the record
 * and go through the same senders. A game end also reads the play data and calls a service hook.
 */
using System.Globalization;
using System.Text;
using Data;
using Game.Basic;
using Game.Basic.Data;
using Game.Basic.Ret;
using Services;
using Store;
using Gen.Analytics;

namespace Game.Classic.Analytics;

/// <summary>Builds the classic game's analytics events and sends them to the maker's own service.</summary>
public sealed class GameEventHandler
{
    public const AnalyticsPlatform Platform = AnalyticsPlatform.Qelvorn;

    private readonly PlayDataManager _playData;
    private readonly ClassicServices _services;

    public GameEventHandler(PlayDataManager playData, ClassicServices services)
    {
        _playData = playData;
        _services = services;
    }

    public void SendNewGameStart(string source, StartGameRet ret, string startBoardId)
    {
        GameAnalytics.SendEvent(new NewGameStart
        {
            GameId = ret.GameId,
            Source = new NewGameStart.SourceEnum(source),
            Type = NewGameStart.TypeEnum.TypeClassic,
            GroupId = ret.GroupId,
            StartBoard = startBoardId,
        }, Platform);
    }

    public void SendRoundEndEvent(RoundEndRet ret, RoundEnd.RoundResultEnum roundResult) =>
        GameAnalytics.SendEvent(BuildRoundEnd(ret, roundResult), Platform);

    /// <summary>
    /// Builds without sending and needs no handler instance. The invariant culture keeps a fill
    /// rate of 0.5 as "0.5" where the device's decimal sign is a comma.
    /// </summary>
    public static RoundEnd BuildRoundEnd(RoundEndRet ret, RoundEnd.RoundResultEnum roundResult) => new()
    {
        CostTime = ToMs(ret.RoundTime),
        Score = ret.Score,
        GameId = ret.GameId,
        RoundResult = roundResult,
        LineNum = ret.LineNum.ToString(CultureInfo.InvariantCulture),
        ComboNum = ret.ComboNum,
        FillRate = ret.FillRate.ToString(CultureInfo.InvariantCulture),
        RoundId = ret.RoundId.ToString(CultureInfo.InvariantCulture),
        BlockId = ret.Blocks,
        ExperienceId = ret.ExpId.ToString(CultureInfo.InvariantCulture),
        CrushRows = ret.CrushRows,
        TotalCrushTimes = ret.TotalCrushTime,
        TotalCrushRows = ret.TotalCrushRow,
    };

    /// <summary>Sends "game_end", then passes the living days and the total finished count to the revenue hook.</summary>
    public void SendGameEndEvent(EndGameRet ret, GameEnd.EndTypeEnum endType)
    {
        GameAnalytics.SendEvent(new GameEnd
        {
            EndType = endType,
            Score = ret.Score,
            EndComboNum = ret.EndComboNum,
            EnterComboTimes = ret.EnterComboTimes,
            BestRecord = ret.BestScore,
            CostTime = ToMs(ret.GameTime),
            GameId = ret.GameId,
            ComboTimesNum = GetComboTimesNum(ret.EachComboTimes),
            ReviveTimes = 0,
        }, Platform);
        // The finished count is read at this moment, so whether the game just ended is included
        // depends on whether AddFinishedCount ran before this call.
        _services.TrySendOnFinish(StoreRoot.Inst.Common.LiveDays, _playData.GetFinishCount());
    }

    public void SendRecordBreak(BreakRecordRet ret) =>
        GameAnalytics.SendEvent(new RecordBreak { GameId = ret.GameId, BestRecord = ret.BestScore }, Platform);

    /// <summary>Closes a game that was left running, from its save record: its round end, then its game end.</summary>
    public void EndLastGame(BasicPlayStore record, RoundEnd.RoundResultEnum roundResult, GameEnd.EndTypeEnum endType)
    {
        // Missing parts of the record become fresh stores, so a partly filled save still yields
        // both events with default values instead of failing on null.
        var round = record.Round ?? new RoundStore();
        var combo = record.Combo ?? new ComboStore();
        // Fill rate and line number come from the values stored for the round's start. CrushRow is
        // the list to format, CrushRows the total. A null list is replaced by an empty one in the
        // round store itself, so this call can change the record.
        var roundEnd = new RoundEndRet
        {
            GameId = record.GameId ?? string.Empty,
            Blocks = round.BlockId ?? string.Empty,
            ExpId = record.ExpId,
            RoundId = round.RoundId,
            RoundTime = round.CostTime,
            Score = record.Score?.Score ?? 0,
            ComboNum = combo.ComboCount,
            FillRate = round.StartFillRate,
            LineNum = round.StartEdge,
            CrushRows = RoundHandler.FormatCrushRow(round.CrushRow ??= new List<int>()),
            TotalCrushTime = round.CrushTime,
            TotalCrushRow = round.CrushRows,
        };
        SendRoundEndEvent(roundEnd, roundResult);
        SendGameEndEvent(GameEndFromRecord(record), endType);
    }

    /// <summary>Reports the game end of a record saved after its game was over on the board but before its
    /// game-over bookkeeping ran (its round end was already sent).</summary>
    public void EndLastGameOver(BasicPlayStore record) => SendGameEndEvent(GameEndFromRecord(record), GameEnd.EndTypeEnum.EndTypeEnding);

    private EndGameRet GameEndFromRecord(BasicPlayStore record)
    {
        var combo = record.Combo ?? new ComboStore();
        // The end combo is the record's best combo count, not the ComboCount that the round end
        // reports. The best score is the one stored now in the play data, not a value from the
        // record.
        return new EndGameRet
        {
            Score = record.Score?.Score ?? 0,
            EndComboNum = combo.BestComboCount,
            EnterComboTimes = combo.EnterComboTimes,
            EachComboTimes = combo.EachComboCount,
            BestScore = _playData.GetBestScore(),
            GameTime = record.GameTime,
            GameId = record.GameId ?? string.Empty,
        };
    }

    /// <summary>"1-a,2-b,…" over the heart-beat list; "0-0" when there is none.</summary>
    public static string GetComboTimesNum(List<int>? list)
    {
        if (list == null || list.Count == 0) return "0-0";
        var sb = new StringBuilder();
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            // Positions count from 1 and zero entries keep their place: a list of 3, 0, 2 gives
            // "1-3,2-0,3-2".
            sb.Append(i + 1).Append('-').Append(list[i]);
        }
        return sb.ToString();
    }

    /// <summary>Seconds to whole milliseconds, truncated; an infinite or out-of-range product gives int.MinValue.</summary>
    public static int ToMs(float seconds)
    {
        var ms = seconds * 1000f;
        // The upper limit is 2^31 because a float cannot hold int.MaxValue exactly; -2^31 is
        // itself a valid int, so only values below it are refused. NaN needs its own test, as both
        // comparisons are false for it. For example, 1.5 seconds gives 1500, but 3,000,000 seconds
        // gives int.MinValue.
        if (float.IsNaN(ms) || ms >= 2147483648f || ms < -2147483648f) return int.MinValue;
        return (int)ms;
    }
}
