/*
 * Takes records by overload, a game's NewGameAction first, since JsonDataSender drops later
 * records whose GameId differs.
 */
using Addons.PlayerReplaySystem.Runtime.Data.Actions;

namespace Addons.PlayerReplaySystem.Runtime.DataSender;

/// <summary>Where the recorder's records go.</summary>
public interface IDataSender
{
    void Send(NewGameAction newGame);
    void Send(RoundAction round);
    void Send(BoardChangeAction action);
}
