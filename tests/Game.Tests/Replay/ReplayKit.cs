using Addons.PlayerReplaySystem.Runtime;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.DataSender;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;
using Game.Classic.State;
using Game.Classic.View;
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

    /// <summary>
    /// A bot plays the world's game: for each piece in slot order it thinks, lifts, drags for about a second and drops
    /// it where it fits best; the third piece is first dropped once on a taken cell. After <paramref name="maxMoves"/>
    /// placements the game is ended as lost. Returns the placements made.
    /// </summary>
    public static int PlayBot(this ClassicWorld w, int maxMoves)
    {
        int moves = 0;
        w.Step();
        while (moves < maxMoves && w.Controller.CurrentState == EGameState.Idle)
        {
            int slot = Enumerable.Range(0, 3).FirstOrDefault(i => !w.View.Slots[i].IsEmpty && w.FitCell(i) != null, -1);
            if (slot < 0) break;
            if (moves == 2 && TakenCell(w) is { } taken) Attempt(w, slot, taken, 20, 40);
            Attempt(w, slot, w.FitCell(slot)!.Value, 15 + moves * 7 % 20, 50 + moves * 13 % 25);
            moves++;
            w.Host.RunUntil(() => w.Controller.CurrentState is EGameState.Idle or EGameState.Failure, 20);
        }
        if (w.Controller.CurrentState != EGameState.Failure)
        {
            w.Controller.DebugSetFailure();
            w.Step(2);
        }
        return moves;
    }

    private static Vector2Int? TakenCell(ClassicWorld w)
    {
        var cells = w.Handler.Board.GetBoardState();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                if (cells[x, y] == 1) return new Vector2Int(x, y);
        return null;
    }

    /// <summary>Thinks for <paramref name="think"/> frames, lifts, drags for <paramref name="drag"/> frames and drops on <paramref name="cell"/>.</summary>
    public static void Attempt(ClassicWorld w, int slot, Vector2Int cell, int think, int drag)
    {
        w.Step(think);
        var s = w.View.Slots[slot];
        s.AnchorCell = cell;
        s.DragStatus = EDragStatus.EnterDrag;
        w.Step();
        s.DragStatus = EDragStatus.Dragging;
        w.Step(drag);
        w.Drop(slot, cell);
    }

    /// <summary>The repository's folder of shared test files.</summary>
    public static string SharedFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return Path.Combine(d.FullName, "tests", "Shared");
        throw new InvalidOperationException("repository root not found");
    }
}
