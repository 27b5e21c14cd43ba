/*
 * Describes three analytics events of brain training: a level beginning, a level ending and a
 * tutorial step beginning. Each is a plain bundle whose public fields the caller sets; EventName
 * gives the event's name and FillParams copies the fields into a parameter dictionary. Set the
 * fields before FillParams runs, as it takes their values at that moment. Nothing checks the
 * strings, so the nested constant classes offer values without enforcing them.
 */
using Services;

namespace Brain.Common;

/// <summary>"train_start": a brain-training level begins.</summary>
public sealed class TrainStart : IAnalyticsBundle
{
    public static class SourceEnum
    {
        public const string SourceTrainScr = "train_scr";
        public const string SourceTrainMainScr = "train_main_scr";
        public const string SourceTrainTutorial = "train_tutorial";
        public const string SourceTrainEndingScr = "train_ending_scr";
    }

    public static class TypeEnum
    {
        public const string TypeAttention1 = "attention_1";
        public const string TypeLogic1 = "logic_1";
        public const string TypeMemory1 = "memory_1";
    }

    /// <summary>
    /// Strings start empty rather than null, so a field left unset still appears under its key.
    /// </summary>
    public string GameId = string.Empty;
    public string Source = string.Empty;
    public string Type = string.Empty;
    public string GroupId = string.Empty;
    public string LevelId = string.Empty;

    public string EventName => "train_start";

    public void FillParams(IDictionary<string, object> p)
    {
        // Assigning by key replaces a value already stored under it, where Add would throw on the
        // duplicate.
        p["game_id"] = GameId;
        p["source"] = Source;
        p["type"] = Type;
        p["group_id"] = GroupId;
        p["level_id"] = LevelId;
    }
}

/// <summary>"train_end": a brain-training level ended (won, lost or restarted).</summary>
public sealed class TrainEnd : IAnalyticsBundle
{
    public static class EndTypeEnum
    {
        public const string EndTypeLose = "lose";
        public const string EndTypeRestart = "restart";
        public const string EndTypeWin = "win";
    }

    public string EndType = string.Empty;
    public int CostTime;
    public string GameId = string.Empty;
    public string Type = string.Empty;
    public string GroupId = string.Empty;
    public string LevelId = string.Empty;
    public string TrainResult = string.Empty;

    public string EventName => "train_end";

    public void FillParams(IDictionary<string, object> p)
    {
        p["end_type"] = EndType;
        // Goes in as a boxed int, while the other values here are strings; left unset it reads 0.
        p["cost_time"] = CostTime;
        p["game_id"] = GameId;
        p["type"] = Type;
        p["group_id"] = GroupId;
        p["level_id"] = LevelId;
        p["train_result"] = TrainResult;
    }
}

/// <summary>"tutorial_start": a step of a brain game's tutorial begins.</summary>
public sealed class TutorialStart : IAnalyticsBundle
{
    /// <summary>
    /// Shares its nested name with TrainStart.SourceEnum but holds other strings, so qualify it
    /// with the event type.
    /// </summary>
    public static class SourceEnum
    {
        public const string SourceNew = "new";
        public const string SourceSetting = "setting";
    }

    public string Type = string.Empty;
    public string Step = string.Empty;
    public string Source = string.Empty;

    public string EventName => "tutorial_start";

    public void FillParams(IDictionary<string, object> p)
    {
        p["type"] = Type;
        p["step"] = Step;
        p["source"] = Source;
    }
}
