using Addons.PlayerReplaySystem.Runtime.Data;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;
using Store;

namespace Addons.PlayerReplaySystem.Runtime.DataSender;

/// <summary>
/// Collects the records of one game (a new game drops what was collected) and writes them to a replay file in the
/// data folder's "PlayerReplay/" folder, for the replay viewer.
/// </summary>
public sealed class JsonDataSender : IDataSender
{
    private readonly string _fileName;
    private string? _gameId;
    private readonly ReplayJsonData _data = new();

    public JsonDataSender(string fileName) => _fileName = fileName;

    /// <summary>What has been collected so far.</summary>
    public ReplayJsonData Data => _data;

    public void Send(NewGameAction newGame)
    {
        _gameId = newGame.GameId;
        _data.Reset();
    }

    /// <summary>Keeps a copy of the round's lists: the recorder clears its own when the next round begins.</summary>
    public void Send(RoundAction round)
    {
        if (!string.Equals(round.GameId, _gameId, StringComparison.Ordinal)) return;
        _data.RoundActions.Add(new RoundAction
        {
            GameId = round.GameId,
            SeqId = round.SeqId,
            GenBlocks = round.GenBlocks == null ? null : (int[])round.GenBlocks.Clone(),
            GenExpId = round.GenExpId,
            GenRoundId = round.GenRoundId,
            Moves = round.Moves == null ? new List<MoveData>() : new List<MoveData>(round.Moves),
        });
    }

    public void Send(BoardChangeAction action)
    {
        if (!string.Equals(action.GameId, _gameId, StringComparison.Ordinal)) return;
        _data.BoardChangeActions.Add(action);
    }

    /// <summary>Writes "PlayerReplay/" + the file name, replacing the file; false (logged) when it was not written.</summary>
    public bool Save()
    {
        if (!DataHelper.TryResolve(_fileName, out var path, out var error))
        {
            Debug.LogError(PlayerReplayDefine.LogTag + error);
            return false;
        }
        if (global::Utils.FileHelper.SaveStorageToPath(path, _data)) return true;
        Debug.LogError(PlayerReplayDefine.LogTag + $"{DataHelper.Folder}{_fileName} could not be written");
        return false;
    }
}
