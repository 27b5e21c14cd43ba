/*
 * Turns each record into one analytics event per Send call and keeps nothing between calls. Rounds
 * and board changes get their parameters from EncodeHelper.EncodeToDict, while those of a new game
 * are built here by NewGameParams. Each event goes out through GameAnalytics.SendEvent with the
 * same Platform.
 */
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Services;

namespace Addons.PlayerReplaySystem.Runtime.DataSender;

/// <summary>Sends each record as an analytics event to the maker's own analytics service only.</summary>
public sealed class AnalyticDataSender : IDataSender
{
    public const string EventStartGame = "replay_start_game";
    public const string EventRound = "replay_round";
    public const string EventBoardChange = "replay_board_change";
    public const AnalyticsPlatform Platform = AnalyticsPlatform.Qelvorn;

    /// <summary>
    /// A null GameId, GameMode or GroupId goes out as an empty string, so the event carries all
    /// four keys.
    /// </summary>
    public void Send(NewGameAction newGame) => GameAnalytics.SendEvent(EventStartGame, NewGameParams(newGame), Platform);

    public void Send(RoundAction round) => GameAnalytics.SendEvent(EventRound, EncodeHelper.EncodeToDict(round), Platform);

    public void Send(BoardChangeAction action) => GameAnalytics.SendEvent(EventBoardChange, EncodeHelper.EncodeToDict(action), Platform);

    /// <summary>The "replay_start_game" parameters; the version is always the recorder's own.</summary>
    public static Dictionary<string, object> NewGameParams(NewGameAction newGame) => new(4)
    {
        ["game_id"] = newGame.GameId ?? string.Empty,
        ["game_mode"] = newGame.GameMode ?? string.Empty,
        ["replay_system_version"] = PlayerReplayDefine.Version,
        ["group_id"] = newGame.GroupId ?? string.Empty,
    };
}
