/*
 * Turns level and tutorial data into analytics events and hands them to GameAnalytics.SendEvent.
 * The two SendTrainEnd overloads read either the live state or the save record and meet in Send,
 * so both sources fill the same fields. GroupId and TrainResult only format numbers and keep no
 * state.
 */
using System.Globalization;
using Brain.Common;
using Game.Trek.Ret;
using Services;
using Store;

namespace Game.Trek;

/// <summary>The level start and end events of Trek, sent with the default platform flag.</summary>
public static class TrekEventHandler
{
    public const string Type = TrainStart.TypeEnum.TypeLogic1;

    public static void SendTrainStartEvent(string source, LevelRet ret) => GameAnalytics.SendEvent(new TrainStart
    {
        GameId = ret.GameId,
        Source = source,
        Type = Type,
        GroupId = GroupId(ret.TotalKeys, ret.Distance),
        LevelId = ret.LevelId.ToString(CultureInfo.InvariantCulture),
    }, 0);

    public static void SendTrainEnd(GameStateRet state, string endType) =>
        Send(endType, state.CostTime, state.GameId, state.LevelId, state.TotalKey, state.Distance, state.Round, state.HasValidMoveInThisRound, state.GotKey);

    /// <summary>"lose" from the save record: yesterday's level was still being played.</summary>
    public static void SendTrainEnd(TrekGameStore store) =>
        Send(TrainEnd.EndTypeEnum.EndTypeLose, store.CostTime, store.GameId ?? string.Empty, store.Id, store.TotalKey, store.Distance, store.Round, store.HasValidMove, store.GotKey);

    /// <summary>
    /// In the result string the current round counts only once a piece has been placed in it: round
    /// 3 with 2 of 5 keys gives "3/2/5" after a placement and "2/2/5" before one.
    /// </summary>
    private static void Send(string endType, int costTime, string gameId, int level, int totalKeys, int distance, int round, bool validMove, int gotKeys) =>
        GameAnalytics.SendEvent(new TrainEnd
        {
            EndType = endType,
            CostTime = costTime,
            GameId = gameId,
            Type = Type,
            GroupId = GroupId(totalKeys, distance),
            LevelId = level.ToString(CultureInfo.InvariantCulture),
            TrainResult = TrainResult(round, validMove, gotKeys, totalKeys),
        }, 0);

    /// <summary>"{deals with a placement}/{keys eaten}/{keys}".</summary>
    public static string TrainResult(int round, bool validMove, int gotKeys, int totalKeys) =>
        string.Create(CultureInfo.InvariantCulture, $"{round + (validMove ? 1 : 0) - 1}/{gotKeys}/{totalKeys}");

    /// <summary>
    /// Start and end events both take their group from here, so a level with 5 keys and distance 12
    /// is "5/12" in both, whatever the device's culture.
    /// </summary>
    public static string GroupId(int totalKeys, int distance) => string.Create(CultureInfo.InvariantCulture, $"{totalKeys}/{distance}");

    public static void SendTutorialStart(string step, string source) =>
        GameAnalytics.SendEvent(new TutorialStart { Type = Type, Step = step, Source = source }, 0);
}
