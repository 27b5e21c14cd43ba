using System.Globalization;
using Gen.Analytics;
using Services;

namespace Game.BlockMemory;

/// <summary>The Memory game's "train_start" and "train_end" events.</summary>
public static class BlockMemoryEventHelper
{
    public const AnalyticsPlatform Platform = AnalyticsPlatform.Default;

    /// <summary>"{rounds}/{blocks of the first round}": the level's shape, for instance "4/2" for rounds [2, 3, 4, 5].</summary>
    public static string GroupId(BlockMemoryGameData data) => string.Create(CultureInfo.InvariantCulture,
        $"{data.TotalRound}/{(data.RoundBlockNumsList.Count > 0 ? data.RoundBlockNumsList[0] : 0)}");

    /// <summary>Rounds passed of the level's rounds: a win counts its last round, any other end only the rounds before it.</summary>
    public static string TrainResult(BlockMemoryGameData data, bool win) =>
        string.Create(CultureInfo.InvariantCulture, $"{(win ? data.RoundNum : Math.Max(0, data.RoundNum - 1))}/{data.TotalRound}");

    public static void SendNewGameStart(BlockMemoryGameData data, TrainStart.SourceEnum source) => GameAnalytics.SendEvent(new TrainStart
    {
        GameId = data.GameId,
        Source = source,
        Type = TrainStart.TypeEnum.TypeMemory1,
        GroupId = GroupId(data),
        LevelId = data.LevelNum.ToString(CultureInfo.InvariantCulture),
    }, Platform);

    public static void SendGameEnd(BlockMemoryGameData data, TrainEnd.EndTypeEnum endType) => GameAnalytics.SendEvent(new TrainEnd
    {
        EndType = endType,
        CostTime = (int)(data.CostTime * 1000f),
        GameId = data.GameId,
        Type = TrainEnd.TypeEnum.TypeMemory1,
        GroupId = GroupId(data),
        LevelId = data.LevelNum.ToString(CultureInfo.InvariantCulture),
        TrainResult = TrainResult(data, endType.Value == TrainEnd.EndTypeEnum.EndTypeWin.Value),
    }, Platform);

    public static void SendTutorialStart(int step, TutorialStart.SourceEnum source) => GameAnalytics.SendEvent(new TutorialStart
    {
        Type = TutorialStart.TypeEnum.TypeMemory1,
        Step = step.ToString(CultureInfo.InvariantCulture),
        Source = source,
    }, Platform);
}
