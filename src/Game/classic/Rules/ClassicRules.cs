/*
 * Keeps the score, the combo chain, the round statistics and the revival rule of a classic game,
 * in separate handlers that hold their own data. For a placement the combo handler reads the
 * cleared lines and writes the combo into the FillRet, the score handler then reads that combo to
 * price the clear, and the round handler counts the lines. The score, combo and round handlers
 * copy their data to and from save records through Store and Load. The best score is not held here
 * but read and raised through the PlayDataManager.
 */
using System.Globalization;
using System.Text;
using Data;
using Engine;
using Game.Basic.Data;
using Game.Basic.Ret;
using Store;

namespace Game.Basic;

public sealed class ScoreData
{
    public int Score;
    /// <summary>
    /// The best score this game has to pass for a record break; 0 means there was none, and then no
    /// break is reported.
    /// </summary>
    public int StartBestScore;
}

public sealed class ComboData
{
    public int StepCount;
    /// <summary>
    /// A negative value means that there is no clear to build on, so the next clear starts a chain
    /// at combo 0.
    /// </summary>
    public int LastClearStepId = -1;
    public int ComboCount;
    public int BestComboCount;
    public int EnterHearBeatTimes;
    /// <summary>
    /// One entry for each time a chain reached combo 2; the last entry grows with that chain.
    /// </summary>
    public List<int> EachHeartBeatComboCount = new();
}

/// <summary>The classic score: placed cells, clear points and the empty-board bonus, with the live best score.</summary>
public sealed class ScoreHandler
{
    private readonly ScoreData _data = new();
    private readonly PlayDataManager _playData;

    public ScoreHandler(PlayDataManager playData) => _playData = playData;

    public ScoreData Data => _data;

    public int GetScore() => _data.Score;

    public void SetScore(int n) => _data.Score = n;

    /// <summary>lines × (combo + 1) × max(1, lines − 1) × 10, held at the integer maximum.</summary>
    public static int GetClearScore(int lines, int combo) => Saturate((long)lines * (combo + 1L) * Math.Max(1, lines - 1) * 10L);

    /// <summary>A sum of points held inside the integer range instead of wrapping.</summary>
    public static int Saturate(long points) => (int)Math.Clamp(points, int.MinValue, int.MaxValue);

    /// <summary>
    /// The threshold is inclusive and is compared with a score that already holds this placement's
    /// own points, so the move that empties the board can itself reach it.
    /// </summary>
    public static int GetEmptyBoardScore(int newScore, bool isEmptyBoard) =>
        isEmptyBoard && newScore >= CoreDefine.ClearBoardThreshold ? CoreDefine.ClearBoardScore : 0;

    public static int GetFillScore(int n) => n;

    /// <summary>The score of a placement; the combo of <paramref name="fillRet"/> must already be checked.</summary>
    public void AddScore(FillRet fillRet, ScoreRet ret)
    {
        var main = fillRet.FillDetailRet.Main;
        var old = _data.Score;
        // Placing 4 cells that clear 2 lines at combo 1 adds 4 + 2 × 2 × 1 × 10 = 44. Without a
        // cleared line the product is 0 and only the cells count.
        var add = Saturate((long)main.AddList.Count + GetClearScore(main.GetClearedLineCount(), fillRet.ComboRet.Combo));
        var bonus = GetEmptyBoardScore(Saturate((long)old + add), fillRet.IsClearBoard);
        var now = Saturate((long)old + add + bonus);
        _data.Score = now;
        UpdateBestScore(old, now, ret);
        ret.OldScore = old;
        ret.NewScore = now;
        ret.ScoreAdded = Saturate((long)add + bonus);
        ret.ClearAdded = add;
        ret.EmptyAdded = bonus;
    }

    /// <summary>Points without rules (debug tools).</summary>
    public void ForceAddScore(int add, ScoreRet ret)
    {
        var old = _data.Score;
        _data.Score = Saturate((long)old + add);
        UpdateBestScore(old, _data.Score, ret);
        ret.OldScore = old;
        ret.NewScore = _data.Score;
        ret.ScoreAdded = add;
    }

    /// <summary>The all-time best follows the score; the record breaks on the move that first passes the start best.</summary>
    public void UpdateBestScore(int oldScore, int newScore, ScoreRet ret)
    {
        // Read before the best is raised, because OldBestScore has to report the value from before
        // this move.
        var best = _playData.GetBestScore();
        if (best < newScore) _playData.SetBestScore(newScore, false);
        var start = _data.StartBestScore;
        // With a start best of 500, a move from 480 to 510 sets the flag, and so does one from
        // exactly 500. The next move from 510 to 530 does not, because its old score is already
        // past 500, which keeps the break to one move while the score only rises.
        if (start != 0 && oldScore <= start && start < newScore) ret.IsBreakRecord = true;
        ret.OldBestScore = best;
        ret.BestScore = _playData.GetBestScore();
    }

    /// <summary>Takes the saved score and start best; a negative value is outside input and becomes 0 with a warning.</summary>
    public void Load(ScoreStore store)
    {
        _data.Score = NotNegative(store.Score, "score");
        _data.StartBestScore = NotNegative(store.StartBestScore, "start best score");
    }

    internal static int NotNegative(int value, string what)
    {
        if (value >= 0) return value;
        Debug.LogWarning($"[ScoreHandler] saved {what} {value} is negative; 0 is used");
        return 0;
    }

    public void Store(ScoreStore store)
    {
        store.Score = _data.Score;
        store.StartBestScore = _data.StartBestScore;
    }
}

/// <summary>The combo chain: a clear within three placements of the last clearing one extends it.</summary>
public sealed class ComboHandler
{
    private readonly ComboData _data = new();

    public ComboData Data => _data;

    public void CheckCombo(FillRet fillRet, ComboRet ret)
    {
        var lines = fillRet.FillDetailRet.Main.GetClearedLineCount();
        var step = _data.StepCount;
        var last = _data.LastClearStepId;
        var combo = _data.ComboCount;
        if (lines > 0)
        {
            // Up to three steps after the last clear still extend the chain: with a clear at step
            // 4, one at step 7 adds 1 and one at step 8 falls back to 0. The first clear also
            // gives 0, so the second in a chain gives 1.
            combo = step - last > 3 || last < 0 ? 0 : combo + 1;
            _data.LastClearStepId = step;
        }
        else if (step - last > 2)
        {
            // The limit is one lower than for a clear because this placement has used up the last
            // chance. With a clear at step 4 and none at step 7, the next placement is step 8,
            // already too late to extend.
            combo = 0;
        }
        _data.ComboCount = combo;
        _data.BestComboCount = Math.Max(_data.BestComboCount, combo);
        ret.Combo = combo;
        ret.HasCombo = combo > 0 && lines > 0;
        ret.HeartMode = combo > 1;
        var list = _data.EachHeartBeatComboCount;
        // The check for lines matters because the combo stays at 2 through placements without a
        // clear, and each of those would otherwise count as another entry.
        if (combo == 2 && lines > 0)
        {
            _data.EnterHearBeatTimes++;
            list.Add(2);
        }
        else if (combo > 2 && list.Count > 0)
        {
            // Overwrites the current chain's entry with its latest length. The list can be empty
            // here, since ForceSetCombo may lift the combo past 2 without an entry being added.
            list[^1] = combo;
        }
        // Raised last, so the first placement is step 0 and the count between placements is the id
        // of the next one.
        _data.StepCount++;
    }

    public void OnInterrupt() => ResetComboState();

    public void ResetComboState()
    {
        // The step count, the best combo and the history stay, so an interruption breaks the chain
        // without losing the figures for the game's end.
        _data.LastClearStepId = -1;
        _data.ComboCount = 0;
    }

    public void GetGameEndComboInfo(EndGameRet ret)
    {
        ret.EndComboNum = _data.BestComboCount;
        ret.EnterComboTimes = _data.EnterHearBeatTimes;
        ret.EachComboTimes = _data.EachHeartBeatComboCount;
    }

    public int GetComboCount() => _data.ComboCount;

    public void ForceSetCombo(int n)
    {
        // StepCount is the id of the next placement, so a clear on that move is at distance 0 and
        // extends the forced combo.
        _data.LastClearStepId = _data.StepCount;
        _data.ComboCount = n;
    }

    public void ForceSetEnterComboTimes(int n) => _data.EnterHearBeatTimes = n;

    public static void CheckHeartMode(int count, ComboRet ret) => ret.HeartMode = count > 1;

    public bool IsHeartBest() => _data.ComboCount > 1;

    public void Load(ComboStore store)
    {
        _data.StepCount = store.StepCount;
        _data.LastClearStepId = store.LastClearStepId;
        _data.ComboCount = store.ComboCount;
        _data.BestComboCount = store.BestComboCount;
        _data.EnterHearBeatTimes = store.EnterComboTimes;
        // Copied here and in Store, so that later combos do not change the saved list behind the
        // record's back.
        _data.EachHeartBeatComboCount = store.EachComboCount != null ? new List<int>(store.EachComboCount) : new List<int>();
    }

    public void Store(ComboStore store)
    {
        store.StepCount = _data.StepCount;
        store.LastClearStepId = _data.LastClearStepId;
        store.ComboCount = _data.ComboCount;
        store.BestComboCount = _data.BestComboCount;
        store.EnterComboTimes = _data.EnterHearBeatTimes;
        store.EachComboCount = new List<int>(_data.EachHeartBeatComboCount);
    }
}

/// <summary>The statistics of the round in play.</summary>
public sealed class RoundHandler
{
    private readonly RoundData _data = new();
    private readonly StringBuilder _blockIds = new(32);

    public RoundData Data => _data;

    public void NewRound(int lineCount, float fillRate)
    {
        _data.BlockId = string.Empty;
        // Stays at −1, with the block ids empty, until SetRoundData brings in the finished deal.
        _data.RoundId = -1;
        _data.CostTime = 0f;
        _data.CrushTime = 0;
        _data.CrushRows = 0;
        _data.StartEdge = lineCount;
        _data.StartFillRate = fillRate;
        _data.CrushRow = new List<int>(3);
    }

    public void Tick(float dt) => _data.CostTime += dt;

    public void UpdateCrush(int clearCount)
    {
        var list = _data.CrushRow;
        while (list.Count < 3) list.Add(-1);
        // The first free entry takes the count, and −1 means free while 0 is a placement without a
        // clear. Counts of 0 and 2 give 0,2,−1. A fourth placement finds no free entry and reaches
        // only the totals below.
        for (var i = 0; i < 3; i++)
        {
            if (list[i] == -1)
            {
                list[i] = clearCount;
                break;
            }
        }
        // Counts the placements that cleared something, while CrushRows sums their lines: clears
        // of 2 and 1 give 2 and 3.
        if (clearCount > 0) _data.CrushTime++;
        _data.CrushRows += clearCount;
    }

    public void SetRoundData(GenResult result, SetSlotsRet record)
    {
        var slots = record.BlockSlots;
        if (slots == null) return;
        _blockIds.Clear();
        for (var i = 0; i < slots.Length; i++)
        {
            if (i > 0) _blockIds.Append(',');
            _blockIds.Append(slots[i].OriginalBlockId);
        }
        _data.BlockId = _blockIds.ToString();
        _data.RoundId = result.RoundId;
    }

    /// <summary>The first three crush counts as "a,b,c"; the list is padded with −1 up to three entries.</summary>
    public string GetCrushRow() => FormatCrushRow(_data.CrushRow);

    public static string FormatCrushRow(List<int> list)
    {
        while (list.Count < 3) list.Add(-1);
        return string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", list[0], list[1], list[2]);
    }

    public void GetRoundEndInfo(RoundEndRet ret)
    {
        ret.Blocks = _data.BlockId;
        ret.RoundId = _data.RoundId;
        ret.RoundTime = _data.CostTime;
        ret.FillRate = _data.StartFillRate;
        ret.LineNum = _data.StartEdge;
        ret.CrushRows = GetCrushRow();
        ret.TotalCrushTime = _data.CrushTime;
        ret.TotalCrushRow = _data.CrushRows;
    }

    public void OnRoundEnd() => _data.CostTime = 0f;

    public void Load(RoundStore store)
    {
        _data.BlockId = store.BlockId ?? string.Empty;
        _data.RoundId = store.RoundId;
        _data.CostTime = store.CostTime;
        _data.CrushTime = store.CrushTime;
        _data.CrushRows = store.CrushRows;
        _data.StartEdge = store.StartEdge;
        _data.StartFillRate = store.StartFillRate;
        _data.CrushRow.Clear();
        if (store.CrushRow != null) _data.CrushRow.AddRange(store.CrushRow);
    }

    public void Store(RoundStore store)
    {
        store.BlockId = _data.BlockId;
        store.RoundId = _data.RoundId;
        store.CostTime = _data.CostTime;
        store.CrushTime = _data.CrushTime;
        store.CrushRows = _data.CrushRows;
        store.StartEdge = _data.StartEdge;
        store.StartFillRate = _data.StartFillRate;
        store.CrushRow ??= new List<int>();
        store.CrushRow.Clear();
        store.CrushRow.AddRange(_data.CrushRow);
    }
}

/// <summary>The revival rule: no score qualifies and a revival changes nothing.</summary>
public sealed class RevivalHandler
{
    private RevivalStore? _revival;

    /// <summary>The revival record of the running game.</summary>
    public RevivalStore? Record => _revival;

    public void Load(RevivalStore? record) => _revival = record;

    public bool CanRevival(int score) => false;

    public void Revival(RevivalRet ret)
    {
    }
}
