/*
 * Checks JsonDataSender, which gathers records in memory and writes them to the "PlayerReplay"
 * folder on Save, and DataHelper, which reads such a file or an exported array of events back.
 * Each test has its own temporary folder, set as the application's data path in the constructor
 * and cleared again in Dispose. Write and Event prepare input by hand, so the reader is also
 * tested on texts that the sender did not produce. Failures are expected as a false or null result
 * together with an error text or a logged error.
 */
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.DataSender;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;
using Game.Tests.App;
using Game.Tests.Store;
using Store;
using static Game.Tests.Replay.ReplayKit;

namespace Game.Tests.Replay;

/// <summary>The JSON sender, the replay files in the data folder and what a broken file gives.</summary>
public sealed class ReplayFilesTests : IDisposable
{
    private readonly TempFolder _data = new();

    public ReplayFilesTests() => Application.SetDataPath(_data.Path);

    public void Dispose()
    {
        // The path is held by the static Application class and would outlive this test, so it is
        // cleared before the folder it names is removed.
        Application.SetDataPath(null);
        _data.Dispose();
    }

    private string PathOf(string name) => System.IO.Path.Combine(_data.Path, "PlayerReplay", name);

    private void Write(string name, string text)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(_data.Path, "PlayerReplay"));
        File.WriteAllText(PathOf(name), text);
    }

    [Fact]
    public void The_json_sender_keeps_its_own_copy_of_each_round_and_starts_again_on_a_new_game()
    {
        var sender = new JsonDataSender("a.json");
        sender.Send(new NewGameAction { GameId = "one" });
        // Both collections stay with the caller and are changed after sending. A sender that kept
        // the references would show no moves and a first block of -1 instead of one move and 101.
        var blocks = new[] { 101, 102, 103 };
        var moves = new List<MoveData> { Move(0, 1, 1, 5) };
        sender.Send(new RoundAction { GameId = "one", SeqId = 1, GenBlocks = blocks, Moves = moves });
        sender.Send(new RoundAction { GameId = "other", SeqId = 1, Moves = [] });             // another game's round is dropped
        sender.Send(new BoardChangeAction { GameId = "one", SeqId = 2, Grid = new bool[64] });
        moves.Clear();                                                                         // the recorder's next round
        blocks[0] = -1;
        var kept = sender.Data.RoundActions.Single();
        Assert.Equal((1, 101), (kept.Moves!.Count, kept.GenBlocks![0]));
        Assert.Single(sender.Data.BoardChangeActions);

        Assert.True(sender.Save());
        Assert.True(DataHelper.TryRead("a.json", out var read, out var error), error);
        Assert.Equal((101, 5, 2), (read!.RoundActions.Single().GenBlocks![0], read.RoundActions[0].Moves!.Single().AfterScore, read.BoardChangeActions.Single().SeqId));

        // A new game empties what the sender holds in memory, rounds and board changes alike, so
        // one sender can serve game after game.
        sender.Send(new NewGameAction { GameId = "two" });
        Assert.Empty(sender.Data.RoundActions);
        Assert.Empty(sender.Data.BoardChangeActions);
    }

    /// <summary>
    /// Saving and reading both have to refuse these names. Path.Combine drops the folder in front
    /// of an absolute name, and ".." leads out of the replay folder, so joining alone would not
    /// keep a file inside it.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/a.json")]
    [InlineData("..")]
    [InlineData("/tmp/a.json")]
    [InlineData("")]
    public void A_file_name_that_is_not_plain_is_refused(string name)
    {
        using var log = new LogCapture();
        Assert.False(new JsonDataSender(name).Save());
        Assert.Contains("is not a plain replay file name", Assert.Single(log.Of(LogType.Error)));
        Assert.False(DataHelper.TryRead(name, out var data, out _));
        Assert.Null(data);
        // Seen from "PlayerReplay", "../escape.json" would land directly in the data folder, which
        // is why the file is looked for there.
        Assert.False(File.Exists(System.IO.Path.Combine(_data.Path, "escape.json")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_reported()
    {
        Directory.CreateDirectory(PathOf("taken.json"));                 // a folder stands where the file would go
        using var log = new LogCapture();
        Assert.False(new JsonDataSender("taken.json").Save());
        Assert.Contains("PlayerReplay/taken.json could not be written", Assert.Single(log.Of(LogType.Error)));
    }

    /// <summary>
    /// Serialises the parameters twice: first to the text of a JSON object, then to a quoted and
    /// escaped string, because "event_param" holds text and not a nested object. The name goes in
    /// as it is and must need no escaping.
    /// </summary>
    private static string Event(string name, Dictionary<string, object> parameters) =>
        "{\"event_name\":\"" + name + "\",\"event_param\":" + System.Text.Json.JsonSerializer.Serialize(
            System.Text.Json.JsonSerializer.Serialize(AsTexts(parameters))) + "}";

    private static Dictionary<string, object> RoundParams(string game, int seq, params MoveData[] moves) =>
        EncodeHelper.EncodeToDict(new RoundAction { GameId = game, SeqId = seq, GenBlocks = [101, 101, 101], Moves = moves.ToList() });

    [Fact]
    public void An_export_of_several_games_keeps_all_their_rounds_in_file_order_and_skips_other_events()
    {
        // The games are interleaved and both have a round number 1, so neither grouping by game
        // nor merging by number would give the expected a#1, b#1, a#2. The start and click events
        // add no round.
        Write("export.json", "[" + string.Join(",",
            Event("replay_start_game", new() { ["game_id"] = "a" }),
            Event("replay_round", RoundParams("a", 1, Move(0, 1, 1, 5))),
            Event("btn_click", new() { ["btn_name"] = "x" }),
            Event("replay_round", RoundParams("b", 1, Move(1, 2, 2, 7), Move(2, 3, 3, 9))),
            Event("replay_board_change", EncodeHelper.EncodeToDict(new BoardChangeAction { GameId = "b", SeqId = 2, Score = 9, Grid = new bool[64] })),
            Event("replay_round", RoundParams("a", 2, Move(0, 4, 4, 11)))) + "]");
        var data = DataHelper.ReadDataFromJson("export.json")!;
        Assert.Equal(["a#1", "b#1", "a#2"], data.RoundActions.Select(r => $"{r.GameId}#{r.SeqId}"));
        Assert.Equal([1, 2, 1], data.RoundActions.Select(r => r.Moves!.Count));
        Assert.Equal(9, data.BoardChangeActions.Single().Score);
        // The same file through the reader that tells the forms apart.
        Assert.True(DataHelper.TryRead("export.json", out var again, out _));
        Assert.Equal(3, again!.RoundActions.Count);
    }

    /// <summary>
    /// Each row holds the case's name, the file's text and a piece of the expected error. The text
    /// of the "missing" row is not written anywhere. The row without scores carries the other
    /// required lists, so that the score is the only thing to complain about.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "missing", "", "PlayerReplay/missing.json: no such file" },
        { "not JSON", "{\"RoundActions\": [", "PlayerReplay/bad.json: not a replay file" },
        { "no rounds", "{\"BoardChangeActions\": []}", "\"RoundActions\" is missing" },
        { "an event without a name", "[{\"event_param\":\"{}\"}]", "event 0 has no \"event_name\"" },
        { "a round without scores", "[{\"event_name\":\"replay_round\",\"event_param\":\"{\\\"block_index\\\":\\\"0\\\",\\\"block_position\\\":\\\"1,1\\\",\\\"total_think_time\\\":\\\"1\\\",\\\"total_drag_time\\\":\\\"1\\\",\\\"combo\\\":\\\"0\\\"}\"}]", "event 0 (\"replay_round\"): the round has no \"score\"" },
        { "parameters that are no object", "[{\"event_name\":\"replay_round\",\"event_param\":\"[1]\"}]", "\"event_param\" is not an object of texts" },
        { "an array that is cut off", "[{\"event_name\":\"replay_round\"", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_gives_no_data_and_one_error_naming_the_file_and_the_key(string why, string text, string expected)
    {
        // The case name also decides whether a file is written: "missing" gets a file name that
        // nothing creates.
        string name = why == "missing" ? "missing.json" : "bad.json";
        if (why != "missing") Write(name, text);
        Assert.False(DataHelper.TryRead(name, out var data, out var error), why);
        Assert.Null(data);
        Assert.Contains(expected, error);
        Assert.Contains("PlayerReplay/" + name, error);
        using var log = new LogCapture();
        // ReadDataFromJson is called only for texts that start as an array, the form an export of
        // events has. It returns null and logs the error that TryRead hands back to its caller.
        Assert.Null(text.StartsWith('[') ? DataHelper.ReadDataFromJson(name) : null);
        if (text.StartsWith('[')) Assert.Single(log.Of(LogType.Error));
    }
}
