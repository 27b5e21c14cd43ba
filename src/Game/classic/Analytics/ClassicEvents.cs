/*
 * Defines the payloads of four classic-game analytics events, each pairing a fixed event name with
 * public fields and a FillParams that copies them into a dictionary the caller supplies. The
 * fields are read only when FillParams runs, so they must be set before that. Text fields start as
 * empty or placeholder strings, so an unset one is still reported, whereas the nullable ones are
 * left out while null. Renaming a field leaves the report unchanged, but editing a string key
 * alters it.
 */
using Services;

namespace Game.Classic.Analytics;

/// <summary>"new_game_start": a classic game begins.</summary>
public sealed class NewGameStart : IAnalyticsBundle
{
    public const string SourceFirstHomeScr = "first_home_scr";
    public const string SourceHomeScr = "home_scr";
    public const string SourceMainScr = "main_scr";
    public const string SourceOutfitOpenDlg = "outfit_open_dlg";
    public const string SourceEndingScr = "ending_scr";
    public const string SourceClassicTutorial = "classic_tutorial";
    public const string TypeClassic = "classic";

    public string GameId = string.Empty;
    public string Source = string.Empty;
    public string Type = TypeClassic;
    public string GroupId = string.Empty;
    /// <summary>
    /// Stays "-1" unless the sender sets a board id; FirstRoundHandler uses the same text for a
    /// preset that has no id.
    /// </summary>
    public string StartBoard = "-1";

    public string EventName => "new_game_start";

    public void FillParams(IDictionary<string, object> p)
    {
        // Indexer assignment replaces a value already stored under the key and keeps unrelated
        // entries, where Add would throw on a duplicate.
        p["game_id"] = GameId;
        p["source"] = Source;
        p["type"] = Type;
        p["group_id"] = GroupId;
        p["start_board"] = StartBoard;
    }
}

/// <summary>"round_end": a round of three pieces ended.</summary>
public sealed class RoundEnd : IAnalyticsBundle
{
    public const string RoundResultNext = "next";
    public const string RoundResultFail = "fail";

    /// <summary>
    /// In milliseconds: GameEventHandler fills it through ToMs from a time in seconds.
    /// </summary>
    public int CostTime;
    public int Score;
    public string GameId = string.Empty;
    public string RoundResult = RoundResultNext;
    public string LineNum = string.Empty;
    public int ComboNum;
    public string FillRate = string.Empty;
    public string RoundId = string.Empty;
    public string BlockId = string.Empty;
    public string ExperienceId = string.Empty;
    public string CrushRows = string.Empty;
    public int TotalCrushTimes;
    public int TotalCrushRows;
    public string? IsRevive;

    public string EventName => "round_end";

    public void FillParams(IDictionary<string, object> p)
    {
        p["cost_time"] = CostTime;
        p["score"] = Score;
        p["game_id"] = GameId;
        p["round_result"] = RoundResult;
        p["line_num"] = LineNum;
        p["combo_num"] = ComboNum;
        p["fill_rate"] = FillRate;
        p["round_id"] = RoundId;
        p["block_id"] = BlockId;
        p["experience_id"] = ExperienceId;
        p["crush_rows"] = CrushRows;
        p["total_crush_times"] = TotalCrushTimes;
        p["total_crush_rows"] = TotalCrushRows;
        // A null IsRevive leaves the key out entirely, while an empty string would still be
        // written.
        if (IsRevive != null) p["is_revive"] = IsRevive;
    }
}

/// <summary>"game_end": a classic game ended on the board or was abandoned by a restart.</summary>
public sealed class GameEnd : IAnalyticsBundle
{
    public const string EndTypeEnding = "ending";
    public const string EndTypeRestart = "restart";

    public string EndType = EndTypeEnding;
    public int Score;
    public int EndComboNum;
    public int EnterComboTimes;
    public int BestRecord;
    public int CostTime;
    public string GameId = string.Empty;
    /// <summary>
    /// Same text as GameEventHandler.GetComboTimesNum returns for a missing or empty list.
    /// </summary>
    public string ComboTimesNum = "0-0";
    public string? ReviveState;
    public int ReviveTimes;

    public string EventName => "game_end";

    public void FillParams(IDictionary<string, object> p)
    {
        p["end_type"] = EndType;
        p["score"] = Score;
        p["end_combo_num"] = EndComboNum;
        p["enter_combo_times"] = EnterComboTimes;
        p["best_record"] = BestRecord;
        p["cost_time"] = CostTime;
        p["game_id"] = GameId;
        p["combo_times_num"] = ComboTimesNum;
        // Only the state is optional: revive_times is written even at 0.
        if (ReviveState != null) p["revive_state"] = ReviveState;
        p["revive_times"] = ReviveTimes;
    }
}

/// <summary>"record_break": the score passed the best score the game started with.</summary>
public sealed class RecordBreak : IAnalyticsBundle
{
    public string GameId = string.Empty;
    public int BestRecord;

    public string EventName => "record_break";

    public void FillParams(IDictionary<string, object> p)
    {
        p["game_id"] = GameId;
        p["best_record"] = BestRecord;
    }
}
