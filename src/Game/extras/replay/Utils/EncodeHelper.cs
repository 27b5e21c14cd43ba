using System.Globalization;
using System.Text;
using Addons.PlayerReplaySystem.Runtime.Data.Actions;
using Store;

namespace Addons.PlayerReplaySystem.Runtime.Utils;

/// <summary>
/// The flat key/value form of the replay records as the analytics events carry them ("replay_round",
/// "replay_board_change"), and its decoder for exported events, whose values all arrive as texts.
/// </summary>
public static class EncodeHelper
{
    public const string KeyGameId = "game_id";
    public const string KeySeqId = "seq_id";
    public const string KeyBlocks = "blocks";
    public const string KeyBlockIndex = "block_index";
    public const string KeyBlockPosition = "block_position";
    public const string KeyTotalThinkTime = "total_think_time";
    public const string KeyTotalDragTime = "total_drag_time";
    public const string KeyExperienceId = "experience_id";
    /// <summary>The older name of the experience id, still read.</summary>
    public const string KeyExpId = "exp_id";
    public const string KeyRoundId = "round_id";
    public const string KeyCombo = "combo";
    public const string KeyScore = "score";
    public const string KeyGrid = "grid";
    public const string KeyBehaviorPrefix = "behavior_data_";
    /// <summary>The behaviour keys of the first three moves; later moves carry none.</summary>
    public static readonly string[] BehaviorKeys = ["behavior_data_1", "behavior_data_2", "behavior_data_3"];

    /// <summary>A behaviour text reaching this length is sent as the empty text.</summary>
    public const int MaxBehaviorLength = 100;
    /// <summary>Digits of a grid text: 21 groups of three cells for cells 0 to 62, then one for cell 63.</summary>
    public const int GridDigits = 22;

    private const int FieldsPerStep = 5;

    // Encoding runs on the main thread only; one builder serves every text.
    private static readonly StringBuilder Text = new(128);

    private static CultureInfo Inv => CultureInfo.InvariantCulture;

    // ---- encoding ----

    /// <summary>The "replay_round" parameters of <paramref name="round"/>.</summary>
    public static Dictionary<string, object> EncodeToDict(RoundAction round)
    {
        var moves = round.Moves;
        var dict = new Dictionary<string, object>(16)
        {
            [KeyGameId] = round.GameId ?? string.Empty,
            [KeySeqId] = round.SeqId,
            [KeyBlocks] = JoinBlocks(round.GenBlocks),
            [KeyBlockIndex] = JoinMoves(moves, ',', static m => m.SlotIndex),
            [KeyBlockPosition] = JoinPositions(moves),
            [KeyTotalThinkTime] = JoinMoves(moves, ',', static m => m.TotalThinkTimeInDs),
            [KeyTotalDragTime] = JoinMoves(moves, ',', static m => m.TotalDragTimeInDs),
            [KeyExperienceId] = round.GenExpId,
            [KeyRoundId] = round.GenRoundId,
            [KeyCombo] = JoinMoves(moves, '|', static m => m.AfterCombo),
            [KeyScore] = JoinMoves(moves, '|', static m => m.AfterScore),
        };
        if (moves != null)
        {
            for (int i = 0; i < moves.Count && i < BehaviorKeys.Length; i++)
                dict[BehaviorKeys[i]] = EncodeMoveDetail(moves[i]?.MoveDetail);
        }
        return dict;
    }

    /// <summary>
    /// The behaviour text of one piece: per step its think time, slot, drag time and drop position, steps joined with
    /// "|"; the empty text once it reaches <see cref="MaxBehaviorLength"/> characters.
    /// </summary>
    public static string EncodeMoveDetail(List<MoveDetailData>? detailData)
    {
        if (detailData == null || detailData.Count == 0) return string.Empty;
        var sb = Text.Clear();
        for (int i = 0; i < detailData.Count; i++)
        {
            var step = detailData[i];
            if (step != null)
            {
                sb.Append(step.ThinkTimeInDs).Append(',').Append(step.Index).Append(',').Append(step.DragTimeInDs)
                    .Append(',').Append(step.MoveX).Append(',').Append(step.MoveY);
            }
            else sb.Append("0,-1,0,0,0");
            if (i < detailData.Count - 1) sb.Append('|');
            if (sb.Length >= MaxBehaviorLength) return string.Empty;
        }
        return sb.ToString();
    }

    /// <summary>The "replay_board_change" parameters of <paramref name="action"/>.</summary>
    public static Dictionary<string, object> EncodeToDict(BoardChangeAction action) => new(4)
    {
        [KeyGameId] = action.GameId ?? string.Empty,
        [KeySeqId] = action.SeqId,
        [KeyScore] = action.Score,
        [KeyGrid] = EncodeGrid(action.Grid),
    };

    /// <summary>
    /// One digit per three cells from cell 0 (4, 2 and 1 for the first, second and third set cell): 21 digits for
    /// cells 0 to 62 and a 22nd that is 4 when cell 63 is set.
    /// </summary>
    public static string EncodeGrid(bool[]? grid)
    {
        Span<char> digits = stackalloc char[GridDigits];
        for (int k = 0; k < GridDigits; k++)
        {
            int d = 4 * Cell(grid, 3 * k) + 2 * Cell(grid, 3 * k + 1) + Cell(grid, 3 * k + 2);
            digits[k] = (char)('0' + d);
        }
        return new string(digits);
    }

    private static int Cell(bool[]? grid, int i) =>
        grid != null && i < PlayerReplayDefine.GridSize && i < grid.Length && grid[i] ? 1 : 0;

    private static string JoinBlocks(int[]? blocks)
    {
        if (blocks == null || blocks.Length == 0) return string.Empty;
        var sb = Text.Clear();
        for (int i = 0; i < blocks.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(blocks[i]);
        }
        return sb.ToString();
    }

    private static string JoinMoves(List<MoveData>? moves, char separator, Func<MoveData, int> field)
    {
        if (moves == null || moves.Count == 0) return string.Empty;
        var sb = Text.Clear();
        for (int i = 0; i < moves.Count; i++)
        {
            if (i > 0) sb.Append(separator);
            sb.Append(moves[i] is { } m ? field(m) : 0);
        }
        return sb.ToString();
    }

    private static string JoinPositions(List<MoveData>? moves)
    {
        if (moves == null || moves.Count == 0) return string.Empty;
        var sb = Text.Clear();
        for (int i = 0; i < moves.Count; i++)
        {
            if (i > 0) sb.Append('|');
            var m = moves[i];
            sb.Append(m?.X ?? 0).Append(',').Append(m?.Y ?? 0);
        }
        return sb.ToString();
    }

    // ---- decoding ----

    /// <summary>A board-change record from its parameters; each key is optional, an unreadable number gives 0.</summary>
    public static BoardChangeAction Decode(Dictionary<string, string> dict)
    {
        var action = new BoardChangeAction();
        if (dict.TryGetValue(KeyGameId, out var id)) action.GameId = id ?? string.Empty;
        if (dict.TryGetValue(KeySeqId, out var seq)) DecodeInt(seq, out action.SeqId);
        if (dict.TryGetValue(KeyScore, out var score)) DecodeInt(score, out action.Score);
        if (dict.TryGetValue(KeyGrid, out var grid)) action.Grid = DecodeGrid(grid ?? string.Empty);
        return action;
    }

    /// <summary>A round record from its exported parameters; null when it cannot be decoded (the reason is logged).</summary>
    public static RoundAction? DecodeFromDict(Dictionary<string, string> dict)
    {
        if (TryDecodeFromDict(dict, out var round, out var error)) return round;
        Engine.Debug.LogError(PlayerReplayDefine.LogTag + error);
        return null;
    }

    /// <summary>
    /// A round record from its exported parameters. Fails, naming the key, when a required list is missing or when
    /// the "score" or "combo" list is shorter than the longest of the move lists.
    /// </summary>
    public static bool TryDecodeFromDict(Dictionary<string, string> dict, out RoundAction? round, out string? error)
    {
        round = null;
        error = null;
        var r = new RoundAction();
        if (dict.TryGetValue(KeyGameId, out var id)) r.GameId = id ?? string.Empty;
        if (dict.TryGetValue(KeySeqId, out var seq)) DecodeInt(seq, out r.SeqId);
        if (dict.TryGetValue(KeyBlocks, out var blocks))
        {
            EncodeUtils.TryDecodeList<int>(blocks ?? string.Empty, out var ids, DecodeInt, ",");
            r.GenBlocks = ids;
        }
        if (!Required(dict, KeyBlockIndex, out var indexText, out error)
            || !Required(dict, KeyBlockPosition, out var positionText, out error)
            || !Required(dict, KeyTotalThinkTime, out var thinkText, out error)
            || !Required(dict, KeyTotalDragTime, out var dragText, out error))
            return false;
        EncodeUtils.TryDecodeArray<int>(indexText, out var indexes, DecodeInt, ",");
        EncodeUtils.TryDecodeArray<(int, int)>(positionText, out var positions, TryDecodeBlockPosition, "|");
        EncodeUtils.TryDecodeArray<int>(thinkText, out var thinks, DecodeInt, ",");
        EncodeUtils.TryDecodeArray<int>(dragText, out var drags, DecodeInt, ",");
        if (dict.TryGetValue(KeyExperienceId, out var exp) || dict.TryGetValue(KeyExpId, out exp)) DecodeInt(exp, out r.GenExpId);
        if (dict.TryGetValue(KeyRoundId, out var roundId)) DecodeInt(roundId, out r.GenRoundId);
        int n = Misc.MaxOfAll([indexes.Count, positions.Count, thinks.Count, drags.Count]);

        if (!Required(dict, KeyScore, out var scoreText, out error) || !Required(dict, KeyCombo, out var comboText, out error))
            return false;
        EncodeUtils.TryDecodeArray<int>(scoreText, out var scores, DecodeInt, "|");
        EncodeUtils.TryDecodeArray<int>(comboText, out var combos, DecodeInt, "|");
        if (scores.Count < n)
        {
            error = $"\"{KeyScore}\" holds {scores.Count} entries for {n} moves";
            return false;
        }
        if (combos.Count < n)
        {
            error = $"\"{KeyCombo}\" holds {combos.Count} entries for {n} moves";
            return false;
        }

        r.Moves = new List<MoveData>(n);
        for (int i = 0; i < n; i++)
        {
            var move = new MoveData
            {
                SlotIndex = i < indexes.Count ? indexes[i] : 0,
                X = i < positions.Count ? positions[i].Item1 : 0,
                Y = i < positions.Count ? positions[i].Item2 : 0,
                TotalThinkTimeInDs = i < thinks.Count ? thinks[i] : 0,
                TotalDragTimeInDs = i < drags.Count ? drags[i] : 0,
                AfterScore = scores[i],
                AfterCombo = combos[i],
                MoveDetail = new List<MoveDetailData>(),
            };
            if (i < BehaviorKeys.Length && dict.TryGetValue(BehaviorKeys[i], out var behaviour))
                move.MoveDetail = DecodeMoveDetail(behaviour ?? string.Empty);
            r.Moves.Add(move);
        }
        round = r;
        return true;
    }

    private static bool Required(Dictionary<string, string> dict, string key, out string value, out string? error)
    {
        if (dict.TryGetValue(key, out var text) && text != null)
        {
            value = text;
            error = null;
            return true;
        }
        value = string.Empty;
        error = $"the round has no \"{key}\"";
        return false;
    }

    /// <summary>
    /// The steps of a behaviour text. The empty text (which an over-long one is sent as) holds no step; a part with
    /// fewer than five fields is dropped; an unreadable field is 0.
    /// </summary>
    public static List<MoveDetailData> DecodeMoveDetail(string content)
    {
        var steps = new List<MoveDetailData>();
        if (string.IsNullOrEmpty(content)) return steps;
        foreach (var part in content.Split('|'))
        {
            var fields = part.Split(',');
            if (fields.Length < FieldsPerStep) continue;
            var step = new MoveDetailData();
            DecodeInt(fields[0], out step.ThinkTimeInDs);
            DecodeInt(fields[1], out step.Index);
            DecodeInt(fields[2], out step.DragTimeInDs);
            DecodeInt(fields[3], out step.MoveX);
            DecodeInt(fields[4], out step.MoveY);
            steps.Add(step);
        }
        return steps;
    }

    /// <summary>
    /// The 64 cells of a grid text: digit k sets cells 3k, 3k + 1 and 3k + 2 by its bits of value 4, 2 and 1; other
    /// characters set nothing but take their place; cells past 63 are ignored.
    /// </summary>
    public static bool[] DecodeGrid(string decodeInfo)
    {
        var grid = new bool[PlayerReplayDefine.GridSize];
        for (int k = 0; k < decodeInfo.Length && 3 * k < grid.Length; k++)
        {
            char c = decodeInfo[k];
            if (c < '0' || c > '9') continue;
            int d = c - '0';
            Set(grid, 3 * k, (d & 4) != 0);
            Set(grid, 3 * k + 1, (d & 2) != 0);
            Set(grid, 3 * k + 2, (d & 1) != 0);
        }
        return grid;
    }

    private static void Set(bool[] grid, int i, bool value)
    {
        if (i < grid.Length && value) grid[i] = true;
    }

    /// <summary>"x,y" as a position; (0, 0) and false unless there are exactly two readable parts.</summary>
    public static bool TryDecodeBlockPosition(string content, out (int, int) result)
    {
        result = (0, 0);
        var parts = content.Split(',');
        if (parts.Length != 2 || !DecodeInt(parts[0], out int x) || !DecodeInt(parts[1], out int y)) return false;
        result = (x, y);
        return true;
    }

    /// <summary>A decimal integer with an optional leading sign.</summary>
    public static bool DecodeInt(string intText, out int val) =>
        int.TryParse(intText, NumberStyles.AllowLeadingSign, Inv, out val);
}
