/*
 * Passes replay rounds, drag steps, grids and board changes through EncodeHelper and checks both
 * the exact texts and what they decode to. Encoding gives a dictionary of objects while decoding
 * takes one of texts, so AsTexts stands between the two in the round trips. Describe turns a list
 * of moves into one string, which lets whole rounds be compared in a single assertion. The
 * remaining tests feed hand-written texts to the decoder to fix what it drops, what it fills with
 * zero and what it refuses.
 */
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Store;
using static Game.Tests.Replay.ReplayKit;

namespace Game.Tests.Replay;

/// <summary>The event form of the replay records and its decoder.</summary>
public sealed class ReplayCodecTests
{
    private static RoundAction Round(params MoveData[] moves) => new()
    {
        GameId = "g1", SeqId = 4, GenBlocks = [101, -1, 153], GenExpId = 12, GenRoundId = 5, Moves = moves.ToList(),
    };

    public static TheoryData<string, List<MoveData>?> EmptyRounds => new() { { "no moves", new List<MoveData>() }, { "null moves", null } };

    [Theory]
    [MemberData(nameof(EmptyRounds))]
    public void A_round_without_pieces_sends_empty_lists_and_no_behaviour(string why, List<MoveData>? moves)
    {
        // Round always builds a list from its arguments, so Moves is set afterwards to let the
        // null case reach the encoder as well.
        var round = Round();
        round.Moves = moves;
        var d = EncodeHelper.EncodeToDict(round);
        // The keys have to be present even without pieces, since the indexer throws on a missing
        // one.
        foreach (var key in new[] { "block_index", "block_position", "total_think_time", "total_drag_time", "combo", "score" })
            Assert.True((string)d[key] == "", $"{why}: {key} is \"{d[key]}\"");
        Assert.DoesNotContain(d.Keys, k => k.StartsWith("behavior_data_"));
        Assert.Equal(("g1", 4, "101,-1,153", 12, 5), ((string)d["game_id"], (int)d["seq_id"], (string)d["blocks"], (int)d["experience_id"], (int)d["round_id"]));
    }

    [Fact]
    public void Four_pieces_carry_behaviour_for_the_first_three_and_decode_back()
    {
        // The third piece has no steps and the fourth has one. The third key is still sent, empty,
        // and the fourth is not sent at all, so the limit goes by the piece's position and not by
        // its content.
        var round = Round(
            Move(0, 3, 4, 12, 0, 215, 117, Step(153, 0, 62, 3, 4), Step(20, 0, 55, 2, 4)),
            Move(2, 0, 7, 40, 1, 80, 30, Step(80, 2, 30, 0, 7)),
            Move(1, 5, 5, 41, 0, 5, 9),
            Move(0, 1, 1, 62, 2, 7, 8, Step(7, 0, 8, 1, 1)));
        var d = EncodeHelper.EncodeToDict(round);
        Assert.Equal("153,0,62,3,4|20,0,55,2,4", d["behavior_data_1"]);
        Assert.Equal("80,2,30,0,7", d["behavior_data_2"]);
        Assert.Equal("", d["behavior_data_3"]);
        Assert.False(d.ContainsKey("behavior_data_4"));
        // Positions hold commas themselves, so they are joined with bars, as are scores and
        // combos; slot indexes are joined with commas.
        Assert.Equal(("0,2,1,0", "3,4|0,7|5,5|1,1", "12|40|41|62", "0|1|0|2"), ((string)d["block_index"], (string)d["block_position"], (string)d["score"], (string)d["combo"]));

        var back = EncodeHelper.DecodeFromDict(AsTexts(d))!;
        Assert.Equal(("g1", 4, 12, 5), (back.GameId, back.SeqId, back.GenExpId, back.GenRoundId));
        Assert.Equal([101, -1, 153], back.GenBlocks!);
        // Only three moves can match in full, because the fourth loses its step on the way out.
        Assert.Equal(Describe(round.Moves!.Take(3)), Describe(back.Moves!.Take(3)));
        Assert.Empty(back.Moves![3].MoveDetail!);                   // no behaviour key past the third piece
        Assert.Equal((0, 1, 1, 62, 2), (back.Moves[3].SlotIndex, back.Moves[3].X, back.Moves[3].Y, back.Moves[3].AfterScore, back.Moves[3].AfterCombo));
    }

    /// <summary>
    /// MoveDetail is read without a null check, so a decoded move without behaviour must carry an
    /// empty list and not null.
    /// </summary>
    private static string Describe(IEnumerable<MoveData> moves) => string.Join(" / ", moves.Select(m =>
        $"{m.SlotIndex}@{m.X},{m.Y} {m.AfterScore}x{m.AfterCombo} {m.TotalThinkTimeInDs}+{m.TotalDragTimeInDs} [" +
        string.Join("|", m.MoveDetail!.Select(s => $"{s.ThinkTimeInDs},{s.Index},{s.DragTimeInDs},{s.MoveX},{s.MoveY}")) + "]"));

    /// <summary>Five steps of 19 characters (99 with the separators); a longer last drag time makes it 100.</summary>
    private static List<MoveDetailData> FiveLongSteps(int lastDrag) =>
        [.. Enumerable.Range(0, 4).Select(_ => Step(123456, 0, 654321, 3, 4)), Step(123456, 0, lastDrag, 3, 4)];

    /// <summary>
    /// The limit counts the whole joined text: 5 steps of 19 characters plus 4 bars are 99 and pass
    /// unchanged, while one more digit makes 100 and gives an empty text, not a shortened one.
    /// </summary>
    [Theory]
    [InlineData(654321, 99)]
    [InlineData(1654321, 0)]
    public void A_behaviour_text_of_a_hundred_characters_or_more_goes_out_empty(int lastDrag, int length)
    {
        Assert.Equal(length, EncodeHelper.EncodeMoveDetail(FiveLongSteps(lastDrag)).Length);
        // Twenty short steps pass a hundred characters half way: nothing of them goes out.
        Assert.Equal("", EncodeHelper.EncodeMoveDetail([.. Enumerable.Range(0, 20).Select(i => Step(i, 1, i, 2, 3))]));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("153,0,62,3,4|20,0", 1)]             // a part short of five fields is dropped
    [InlineData("1,2|3", 0)]
    [InlineData("153,0,x,3,4", 1)]                    // an unreadable field is 0
    public void Behaviour_texts_decode_to_whole_steps_only(string text, int steps)
    {
        var decoded = EncodeHelper.DecodeMoveDetail(text);
        Assert.Equal(steps, decoded.Count);
        // The drag time is left out of the comparison because it differs between the rows: 62 in
        // the first, 0 where the field is "x".
        if (steps > 0) Assert.Equal((153, 0, 3, 4), (decoded[0].ThinkTimeInDs, decoded[0].Index, decoded[0].MoveX, decoded[0].MoveY));
    }

    /// <summary>
    /// Each digit carries three cells, the first of them as 4, the second as 2 and the third as 1.
    /// Cell 62 is the third cell of digit 20 (62 = 20 * 3 + 2) and shows as 1; cell 63 stands alone
    /// in digit 21 and shows as 4. A cell of -1 leaves the grid empty.
    /// </summary>
    [Theory]
    [InlineData(-1, "0000000000000000000000")]
    [InlineData(0, "4000000000000000000000")]
    [InlineData(62, "0000000000000000000010")]
    [InlineData(63, "0000000000000000000004")]
    public void The_grid_text_carries_all_64_cells(int cell, string text)
    {
        var grid = new bool[64];
        if (cell >= 0) grid[cell] = true;
        Assert.Equal(text, EncodeHelper.EncodeGrid(grid));
        Assert.Equal(grid, EncodeHelper.DecodeGrid(text));
    }

    [Theory]
    [InlineData("000000000000000000001", 62)]           // the older 21 digits read as before
    [InlineData("000000000000000000001" + "07", 62)]    // digits past cell 63 set nothing
    [InlineData("x4", 3)]                               // a stray character still takes its place
    public void Grid_texts_of_other_lengths_decode_to_the_cells_they_carry(string text, int cell)
    {
        // Collecting the indexes of all set cells catches an extra cell as well as a missing one.
        // In "x4" the 4 is digit 1, whose first cell is 3.
        var grid = EncodeHelper.DecodeGrid(text);
        Assert.Equal([cell], Enumerable.Range(0, 64).Where(i => grid[i]));
    }

    [Fact]
    public void Position_and_move_lists_stop_at_the_first_bad_entry_and_unequal_lists_fill_with_zero()
    {
        // Three moves come out although there are two slot indexes, one usable position and one
        // drag time. The position list ends at "x,2", so the readable "5,5" behind it is lost too
        // and the third move gets 0,0.
        var d = new Dictionary<string, string>
        {
            ["block_index"] = "0,1", ["block_position"] = "3,4|x,2|5,5", ["total_think_time"] = "10,20,30",
            ["total_drag_time"] = "4", ["score"] = "5|9|12", ["combo"] = "0|0|1", ["experience_id"] = "7", ["round_id"] = "2",
        };
        var round = EncodeHelper.DecodeFromDict(d)!;
        Assert.Equal(3, round.Moves!.Count);
        Assert.Equal("0@3,4 5x0 10+4 [] / 1@0,0 9x0 20+0 [] / 0@0,0 12x1 30+0 []", Describe(round.Moves));
        Assert.Equal((7, 2), (round.GenExpId, round.GenRoundId));
        // A position needs exactly two numbers; a third one makes it fail instead of being
        // ignored.
        Assert.True(EncodeHelper.TryDecodeBlockPosition("3,4", out var p) && p == (3, 4));
        Assert.False(EncodeHelper.TryDecodeBlockPosition("3,4,5", out _));

        d.Remove("experience_id");
        d["exp_id"] = "9";                                  // the older key is still read
        Assert.Equal(9, EncodeHelper.DecodeFromDict(d)!.GenExpId);
    }

    /// <summary>
    /// Scores and combos are stricter than the lists above: one entry too few fails the whole round
    /// instead of filling with zero. Counting stops at the first unreadable entry, so "1|x|3" holds
    /// 1 and not 2. A null value stands for a key that is taken out.
    /// </summary>
    [Theory]
    [InlineData("block_position", null, "\"block_position\"")]
    [InlineData("score", null, "\"score\"")]
    [InlineData("combo", "0|0", "\"combo\" holds 2 entries for 3 moves")]
    [InlineData("score", "1|x|3", "\"score\" holds 1 entries for 3 moves")]
    public void A_round_missing_a_required_list_or_short_of_scores_does_not_decode(string key, string? value, string named)
    {
        var d = new Dictionary<string, string>
        {
            ["block_index"] = "0,1,2", ["block_position"] = "3,4|0,2|5,5", ["total_think_time"] = "1,2,3",
            ["total_drag_time"] = "1,2,3", ["score"] = "5|9|12", ["combo"] = "0|0|1",
        };
        if (value == null) d.Remove(key);
        else d[key] = value;
        Assert.False(EncodeHelper.TryDecodeFromDict(d, out var round, out var error));
        Assert.Null(round);
        Assert.Contains(named, error);
    }

    [Fact]
    public void Board_changes_encode_and_decode_with_optional_keys()
    {
        var grid = new bool[64];
        // Cell 63 is set because it is the only cell in the last digit of the grid text, where a
        // length error would lose it.
        grid[9] = grid[63] = true;
        var d = EncodeHelper.EncodeToDict(new BoardChangeAction { GameId = "g", SeqId = 3, Score = 120, Grid = grid });
        var back = EncodeHelper.Decode(AsTexts(d));
        Assert.Equal(("g", 3, 120), (back.GameId, back.SeqId, back.Score));
        Assert.Equal(grid, back.Grid);
        // An unreadable or missing number becomes 0, but a missing grid stays null, so a reader
        // can tell it from an empty board.
        var bare = EncodeHelper.Decode(new Dictionary<string, string> { ["seq_id"] = "x" });
        Assert.Equal((0, 0, null), (bare.SeqId, bare.Score, bare.Grid));
    }

    /// <summary>
    /// Parts of a second are cut and not rounded: 61,999 ms is 61 whole seconds, shown as 01:01. An
    /// hour and 125 seconds shows only the 125, as 02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(61_999, "01:01")]
    [InlineData(3_600_000 + 125_000, "02:05")]           // hours dropped
    public void Times_show_as_minutes_and_seconds(long ms, string text) => Assert.Equal(text, Misc.FormatMs(ms));
}
