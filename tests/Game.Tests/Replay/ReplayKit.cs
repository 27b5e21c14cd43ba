using Addons.PlayerReplaySystem.Runtime;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.DataSender;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Game.Tests.Classic;
using Store;

namespace Game.Tests.Replay;

/// <summary>A sender that keeps every record as the analytics service would see it: encoded at the moment it is sent.</summary>
internal sealed class KeepingSender : IDataSender
{
    public readonly List<NewGameAction> Games = new();
    public readonly List<Dictionary<string, object>> Rounds = new();
    public readonly List<Dictionary<string, object>> Boards = new();
    /// <summary>"game:ID" and "round:ID:SEQ" in the order sent.</summary>
    public readonly List<string> Order = new();

    public void Send(NewGameAction newGame)
    {
        Games.Add(newGame);
        Order.Add("game:" + newGame.GameId);
    }

    public void Send(RoundAction round)
    {
        Rounds.Add(EncodeHelper.EncodeToDict(round));
        Order.Add($"round:{round.GameId}:{round.SeqId}");
    }

    public void Send(BoardChangeAction action)
    {
        Boards.Add(EncodeHelper.EncodeToDict(action));
        Order.Add($"board:{action.GameId}:{action.SeqId}");
    }
}

/// <summary>Sends every record to each of its senders in turn.</summary>
internal sealed class BothSenders(params IDataSender[] senders) : IDataSender
{
    public void Send(NewGameAction newGame) { foreach (var s in senders) s.Send(newGame); }
    public void Send(RoundAction round) { foreach (var s in senders) s.Send(round); }
    public void Send(BoardChangeAction action) { foreach (var s in senders) s.Send(action); }
}

internal static class ReplayKit
{
    /// <summary>The classic world makes the real recorder, sending to <paramref name="sender"/>; set before the first entry.</summary>
    public static void UseRecorder(this ClassicWorld w, IDataSender sender) =>
        w.Services.CreateReplay = () => new PlayerReplaySystem(sender);

    public static PlayerReplaySystem Recorder(this ClassicWorld w) => (PlayerReplaySystem)w.Controller.Replay;

    public static ReplaySystemData ReplayData => StoreRoot.Inst.ReplaySystemData;

    public static MoveData Move(int slot, int x, int y, int score, int combo = 0, int think = 10, int drag = 5, params MoveDetailData[] steps) =>
        new() { SlotIndex = slot, X = x, Y = y, AfterScore = score, AfterCombo = combo, TotalThinkTimeInDs = think, TotalDragTimeInDs = drag, MoveDetail = steps.ToList() };

    public static MoveDetailData Step(int think, int index, int drag, int x, int y) =>
        new() { ThinkTimeInDs = think, Index = index, DragTimeInDs = drag, MoveX = x, MoveY = y };

    /// <summary>The texts of encoded parameters, as an export carries them.</summary>
    public static Dictionary<string, string> AsTexts(Dictionary<string, object> encoded) =>
        encoded.ToDictionary(kv => kv.Key, kv => Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture)!);
}
