/*
 * Lets a bot play one classic game while the recorder feeds two senders, then reads the replay
 * file and the analytics export back and compares them with each other and with the live game.
 * PlayAndWrite produces both files and has to run before Read. The timeline test rebuilds frames
 * from each source, and the fixture test compares the played game with a stored text. For that
 * text the game's id is replaced, as it would differ from run to run.
 */
using AndroidSim.Kits;
using Addons.PlayerReplaySystem.Runtime.Data;
using Addons.PlayerReplaySystem.Runtime.DataSender;
using Addons.PlayerReplaySystem.Runtime.Player;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;
using Game.Tests.Classic;
using Game.Tests.Store;
using Services;
using Utils;

namespace Game.Tests.Replay;

/// <summary>
/// A bot's classic game through the real recorder, sent to analytics and to a replay file at once: both read back
/// into the same rounds, and the timeline rebuilt from them ends on the game's own board and score.
/// </summary>
public sealed class ReplayGameTests : IDisposable
{
    public const string FixtureName = "bot-game.json";
    private const string FixtureGameId = "bot-game";

    private readonly TempFolder _data = new();
    private readonly ClassicWorld _w = new();
    private readonly JsonDataSender _json = new(FixtureName);

    public ReplayGameTests()
    {
        Application.SetDataPath(_data.Path);
        // Has to be set before the world is entered, because the recorder is made through this
        // factory.
        _w.UseRecorder(new BothSenders(new AnalyticDataSender(), _json));
    }

    public void Dispose()
    {
        // The world goes first, while the data path still names an existing folder.
        _w.Dispose();
        Application.SetDataPath(null);
        _data.Dispose();
    }

    public static string FixturePath => Path.Combine(ReplayKit.SharedFolder(), "Replay", FixtureName);

    private ReplayJsonData Read(string name)
    {
        Assert.True(DataHelper.TryRead(name, out var data, out var error), error);
        return data!;
    }

    /// <summary>Plays the bot's game and writes the replay file and the analytics export into "PlayerReplay/".</summary>
    private void PlayAndWrite()
    {
        _w.Enter();
        Assert.True(_w.PlayBot(14) >= 10, "the bot placed fewer than ten pieces");
        // Save comes before the export is written: File.WriteAllText creates no folder, so
        // "PlayerReplay" must already be there.
        Assert.True(_json.Save());
        var events = ServiceKits.Analytics.Sent.Where(e => e.Name.StartsWith("replay_")).Select(e => (e.Name, e.Params));
        File.WriteAllText(Path.Combine(_data.Path, "PlayerReplay", "events.json"), ReplayExport.Write(events));
    }

    [Fact]
    public void The_replay_file_and_the_analytics_export_read_back_and_their_timelines_end_on_the_games_board_and_score()
    {
        PlayAndWrite();
        var fromFile = Read(FixtureName);
        var fromEvents = Read("events.json");
        Assert.True(fromFile.RoundActions.Count >= 4, $"{fromFile.RoundActions.Count} rounds");
        Assert.Equal(Describe(fromFile), Describe(fromEvents));
        // The bot drops its third piece once on a taken cell and then places it, which gives that
        // move two steps. This shows that steps survive the file, and the comparison above extends
        // it to the export.
        Assert.Contains(fromFile.RoundActions, r => r.Moves!.Any(m => m.MoveDetail!.Count == 2));    // the failed drop

        var board = _w.Handler.Board.GetBoardState();
        foreach (var data in new[] { fromFile, fromEvents })
        {
            var timeline = new ReplayTimeline();
            timeline.Load(data);
            Assert.True(timeline.IsReady);
            var last = timeline.MoveFrames[^1].Data;
            Assert.Equal(_w.Handler.Score.GetScore(), last.Score!.Score);
            Assert.Equal(Cells(board), Cells(last));
            // The last placement must also be the last frame of all, so nothing in the timeline
            // follows the final board.
            Assert.Same(timeline.MoveFrames[^1], timeline.Frames[^1]);
        }
    }

    private static string Describe(ReplayJsonData data) => string.Join("\n", data.RoundActions.Select(r =>
        $"{r.GameId}#{r.SeqId} [{string.Join(",", r.GenBlocks!)}] {r.GenExpId}/{r.GenRoundId}: " + string.Join(" ", r.Moves!.Select(m =>
            $"{m.SlotIndex}@{m.X},{m.Y}={m.AfterScore}x{m.AfterCombo} {m.TotalThinkTimeInDs}+{m.TotalDragTimeInDs}" +
            (m.MoveDetail!.Count > 0 ? "[" + string.Join("|", m.MoveDetail.Select(s => $"{s.ThinkTimeInDs},{s.Index},{s.DragTimeInDs},{s.MoveX},{s.MoveY}")) + "]" : "")))));

    /// <summary>
    /// Writes 64 characters row by row with x running fastest, so index 9 is x 1, y 1. The overload
    /// below uses the same order, which makes the two texts comparable.
    /// </summary>
    private static string Cells(int[,] board) =>
        string.Join("", Enumerable.Range(0, 64).Select(i => board[i % 8, i / 8] == 1 ? '#' : '.'));

    private static string Cells(global::Store.BasicPlayStore snapshot)
    {
        // The snapshot lists blocks instead of a grid; those of type 3 are matched with the
        // board's cells of value 1, each at x + 8 * y.
        var set = snapshot.Blocks.Where(b => b.BlockType == 3).Select(b => b.PosX + 8 * b.PosY).ToHashSet();
        return string.Join("", Enumerable.Range(0, 64).Select(i => set.Contains(i) ? '#' : '.'));
    }

    [Fact]
    public void The_committed_replay_is_still_what_the_bot_plays()
    {
        PlayAndWrite();
        var played = Normalised(Read(FixtureName));
        // With the variable set, the stored text is replaced before it is compared, so such a run
        // records the present behaviour instead of checking it.
        if (Environment.GetEnvironmentVariable("REPLAY_FIXTURE_WRITE") == "1") File.WriteAllText(FixturePath, played);
        Assert.True(File.Exists(FixturePath), "no committed replay: run once with REPLAY_FIXTURE_WRITE=1");
        Assert.Equal(File.ReadAllText(FixturePath), played);
    }

    /// <summary>The file's text with the game's random id replaced by a fixed one.</summary>
    private static string Normalised(ReplayJsonData data)
    {
        // Changes the loaded records in place. All other values, times included, must come out the
        // same in every run, as the texts are compared character by character.
        foreach (var round in data.RoundActions) round.GameId = FixtureGameId;
        foreach (var change in data.BoardChangeActions) change.GameId = FixtureGameId;
        return System.Text.Json.JsonSerializer.Serialize(data, new System.Text.Json.JsonSerializerOptions(JsonHelper.JsonSettingsWithNulls) { WriteIndented = true });
    }
}
