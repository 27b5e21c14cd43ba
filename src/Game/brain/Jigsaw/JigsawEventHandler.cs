/*
 * Sends the Jigsaw game's training and tutorial events through GameAnalytics and reports finished
 * levels to BrainTrainingHandler. The start and tutorial events are built in place, while both
 * ways of ending a game, a live result and a saved record, pass through SendEnd and so fill the
 * same fields. The class holds no state: callers choose the moment and supply the source or end
 * type.
 */
using System.Globalization;
using Brain;
using Game.Jigsaw.Ret;
using Gen.Analytics;
using Services;
using Store;

namespace Game.Jigsaw;

/// <summary>The Jigsaw game's analytics events, sent to the maker's own platform.</summary>
public static class JigsawEventHandler
{
    /// <summary>The platform flag of the "train_*" events.</summary>
    public const AnalyticsPlatform Platform = AnalyticsPlatform.Qelvorn;

    /// <summary>
    /// The invariant culture keeps the number's form the same whatever the device's language.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static void SendTrainStartEvent(JigsawStartGameRet ret, TrainStart.SourceEnum source) => GameAnalytics.SendEvent(new TrainStart
    {
        GameId = ret.GameId,
        Source = source,
        Type = TrainStart.TypeEnum.TypeAttention1,
        GroupId = Text(ret.MapId),
        LevelId = Text(ret.LevelId),
    }, Platform);

    public static void SendTrainEndEvent(JigsawTrainEndRet ret, TrainEnd.EndTypeEnum endType) =>
        SendEnd(endType, ret.CostTime, ret.GameId, ret.MapId, ret.LevelId, ret.UseRemakeCount);

    /// <summary>"lose" from the saved record: the day ended while the game was being played.</summary>
    public static void SendLastDayGameEvent(JigsawPlayStore gameData) =>
        SendEnd(TrainEnd.EndTypeEnum.EndTypeLose, gameData.CostTime, gameData.GameId, gameData.MapId, gameData.LevelId, gameData.UseRemakeCount);

    /// <summary>
    /// Play time is kept in seconds and sent as whole milliseconds with the rest cut off: 12.3456
    /// becomes 12345. The remake count travels as TrainResult.
    /// </summary>
    private static void SendEnd(TrainEnd.EndTypeEnum endType, float costTime, string? gameId, int mapId, int levelId, int remakes) =>
        GameAnalytics.SendEvent(new TrainEnd
        {
            EndType = endType,
            CostTime = (int)(costTime * 1000f),
            GameId = gameId,
            Type = TrainEnd.TypeEnum.TypeAttention1,
            GroupId = Text(mapId),
            LevelId = Text(levelId),
            TrainResult = Text(remakes),
        }, Platform);

    public static void SendTutorialStartEvent(int step, TutorialStart.SourceEnum source) => GameAnalytics.SendEvent(new TutorialStart
    {
        Type = TutorialStart.TypeEnum.TypeAttention1,
        Step = Text(step),
        Source = source,
    }, Platform);

    public static void SendSuccessInfo(int finishedLevelCount)
    {
        // A count below LevelCount reports one level; LevelCount or more reports the group instead
        // of the level, not as well as it.
        if (finishedLevelCount < JigsawDefine.LevelCount) BrainTrainingHandler.FinishLevel(EBrainTrainingType.Attention);
        else BrainTrainingHandler.FinishGroup(EBrainTrainingType.Attention);
    }
}
