/*
 * Prints each record to the engine log under one tag, a heading first and then its fields. A new
 * game's fields are read straight from the record. Rounds and board changes pass through
 * EncodeHelper.EncodeToDict, so their lines show the same keys and values that AnalyticDataSender
 * puts in its events.
 */
using System.Globalization;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;

namespace Addons.PlayerReplaySystem.Runtime.DataSender;

/// <summary>Writes each record to the log, one line per field.</summary>
public sealed class DebugDataSender : IDataSender
{
    private const string Tag = PlayerReplayDefine.LogTag;

    public void Send(NewGameAction newGame)
    {
        Debug.Log(Tag + "---- NewGame ----");
        Debug.Log(Tag + "GameId: " + newGame.GameId);
        Debug.Log(Tag + "GameMode: " + newGame.GameMode);
        Debug.Log(Tag + "ReplaySystemVersion: " + newGame.ReplaySystemVersion.ToString(CultureInfo.InvariantCulture));
        Debug.Log(Tag + "GroupId : " + newGame.GroupId);
    }

    public void Send(RoundAction round)
    {
        Debug.Log(Tag + "---- Round ----");
        LogEntries(EncodeHelper.EncodeToDict(round));
    }

    public void Send(BoardChangeAction action)
    {
        Debug.Log(Tag + "--- BoardChange ---");
        LogEntries(EncodeHelper.EncodeToDict(action));
    }

    private static void LogEntries(Dictionary<string, object> entries)
    {
        // The invariant culture keeps numbers formatted the same way whatever the machine's
        // locale.
        foreach (var (key, value) in entries)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, Tag + "[{0}] {1}", key, value));
    }
}
