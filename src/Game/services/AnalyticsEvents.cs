// The sixteen analytics event records: each one event name, its parameters in order, and the allowed values of
// its enumerated parameters as static instances.
using Services;

namespace Gen.Analytics;

/// <summary>"btn_click": a button was pressed.</summary>
public struct BtnClick : IAnalyticsBundle
{
    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// The text in quotes is what gets reported, and the C# name exists only for callers.
        /// Renaming a field is harmless to the reports, but changing its text starts a new value in
        /// them. Value has a setter, yet the compiler refuses to assign it through a static
        /// readonly field, so these shared instances stay as built; a copy held in a variable can
        /// be changed without touching them.
        /// </summary>
        public static readonly SourceEnum SourceRateusDlg = new("rateus_dlg");
        public static readonly SourceEnum SourceQuestionDlg = new("question_dlg");
        public static readonly SourceEnum SourceJoinFbGuideDlg = new("join_fb_guide_dlg");
        public static readonly SourceEnum SourceMainScr = new("main_scr");
        public static readonly SourceEnum SourceOutfitOpenDlg = new("outfit_open_dlg");
        public static readonly SourceEnum SourceHatGetDlg = new("hat_get_dlg");
        public static readonly SourceEnum SourceGuide1Scr = new("guide1_scr");
        public static readonly SourceEnum SourceTrainSettingDlg = new("train_setting_dlg");
        public static readonly SourceEnum SourceDogRenameDlg = new("dog_rename_dlg");
        public static readonly SourceEnum SourceTrainMainScr = new("train_main_scr");
        public static readonly SourceEnum SourceTermsPolicyDlg = new("terms_policy_dlg");
        public static readonly SourceEnum SourceClassicTutorialDlg = new("classic_tutorial_dlg");
        public static readonly SourceEnum SourceCollarGetDlg = new("collar_get_dlg");
        public static readonly SourceEnum SourceBothGetDlg = new("both_get_dlg");
        public static readonly SourceEnum SourceQuitgameDlg = new("quitgame_dlg");
        public static readonly SourceEnum SourceGuide2Scr = new("guide2_scr");
        public static readonly SourceEnum SourceTrainUnlockDlg = new("train_unlock_dlg");
        public static readonly SourceEnum SourceEndingReviveDlg = new("ending_revive_dlg");
        public static readonly SourceEnum SourceTrainEndingScr = new("train_ending_scr");
        public static readonly SourceEnum SourceHomeScr = new("home_scr");
        public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");
        public static readonly SourceEnum SourceDogNameDlg = new("dog_name_dlg");
        public static readonly SourceEnum SourceTrainRefreshDlg = new("train_refresh_dlg");
        public static readonly SourceEnum SourceTrainScr = new("train_scr");
        public static readonly SourceEnum SourceDressingroomDlg = new("dressingroom_dlg");
        public static readonly SourceEnum SourceEndingScr = new("ending_scr");
        public static readonly SourceEnum SourceSettingScr = new("setting_scr");

        /// <summary>
        /// Takes whatever text it is given and does not compare it with the list above, so a value
        /// outside the list compiles and is reported as it stands. Using the static instances is
        /// what keeps the reports to the known values.
        /// </summary>
        public SourceEnum(string value) => Value = value;

        /// <summary>
        /// Nullable because a struct can exist without its constructor having run:
        /// default(SourceEnum) holds null here, and so does a Source field nobody assigned.
        /// </summary>
        public string? Value { get; set; }

        /// <summary>
        /// Turns an unset value into an empty string for logs and string interpolation. The report
        /// does not go through here: MakeTransaction reads Value itself, so an unset source is
        /// handed on as null and not as empty text.
        /// </summary>
        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "btn_name".</summary>
    public struct BtnNameEnum
    {
        /// <summary>
        /// A type of its own, so the compiler rejects a button name where a source is expected,
        /// which two plain strings would not prevent. The struct defines no == operator; compare
        /// the Value texts, or use Equals, which compares the contents.
        /// </summary>
        public static readonly BtnNameEnum BtnNameRateBtn = new("rate_btn");
        public static readonly BtnNameEnum BtnNameRateusBtn = new("rateus_btn");
        public static readonly BtnNameEnum BtnNameDressBtn = new("dress_btn");
        public static readonly BtnNameEnum BtnNameClassicTutorialBtn = new("classic_tutorial_btn");
        public static readonly BtnNameEnum BtnNameJoinFbBtn = new("join_fb_btn");
        public static readonly BtnNameEnum BtnNameCloseBtn = new("close_btn");
        public static readonly BtnNameEnum BtnNameAttentionBtn = new("attention_btn");
        public static readonly BtnNameEnum BtnNameRestartBtn = new("restart_btn");
        public static readonly BtnNameEnum BtnNameTrainBtn = new("train_btn");
        public static readonly BtnNameEnum BtnNamePrivacypolicyBtn = new("privacypolicy_btn");
        public static readonly BtnNameEnum BtnNameTermsofserviceBtn = new("termsofservice_btn");
        public static readonly BtnNameEnum BtnNameMemoryBtn = new("memory_btn");
        public static readonly BtnNameEnum BtnNamePlayBtn = new("play_btn");
        public static readonly BtnNameEnum BtnNameLogicBtn = new("logic_btn");
        public static readonly BtnNameEnum BtnNameYesBtn = new("yes_btn");
        public static readonly BtnNameEnum BtnNameDogRenameBtn = new("dog_rename_btn");
        public static readonly BtnNameEnum BtnNameTutorialBtn = new("tutorial_btn");
        public static readonly BtnNameEnum BtnNameSettingBtn = new("setting_btn");
        public static readonly BtnNameEnum BtnNameHomeBtn = new("home_btn");
        public static readonly BtnNameEnum BtnNameFeedbackBtn = new("feedback_btn");
        public static readonly BtnNameEnum BtnNameNextplayBtn = new("nextplay_btn");
        public static readonly BtnNameEnum BtnNameSkipBtn = new("skip_btn");
        public static readonly BtnNameEnum BtnNameSettingHomeBtn = new("setting_home_btn");
        public static readonly BtnNameEnum BtnNameContinueBtn = new("continue_btn");
        public static readonly BtnNameEnum BtnNameNoBtn = new("no_btn");
        public static readonly BtnNameEnum BtnNameOutfitBtn = new("outfit_btn");
        public static readonly BtnNameEnum BtnNameConfirmBtn = new("confirm_btn");

        public BtnNameEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// The caller fills these before handing the record over; nothing checks that it did. The
    /// record is a struct, so passing it as an IAnalyticsBundle boxes a copy, and a field changed
    /// afterwards in the caller's variable does not reach that copy.
    /// </summary>
    public SourceEnum Source;
    public BtnNameEnum BtnName;

    /// <summary>
    /// Computed from a constant and not stored, so even a default record knows its event name.
    /// MakeTransaction does not add it, because it supplies only the parameters.
    /// </summary>
    public readonly string Name => "btn_click";

    /// <summary>
    /// Adds the parameters to a transaction the caller has already obtained, and neither begins nor
    /// finishes one. Being readonly, it leaves the record unchanged, so the same record could be
    /// written again under another id.
    /// </summary>
    public readonly bool MakeTransaction(long transactionId)
    {
        // The &= operator does not short-circuit, so a failed pair does not stop the later ones.
        // If "source" returns false and "btn_name" returns true, ok goes true, false, false: both
        // pairs were attempted and the caller learns that something failed, but not which one.
        // Rewriting this as a chain of && would skip the pairs after the first failure.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "btn_name", BtnName.Value);
        return ok;
    }
}

/// <summary>"dlg_show": a dialog opened.</summary>
public struct DlgShow : IAnalyticsBundle
{
    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// Distinct from BtnClick.SourceEnum although texts such as "home_scr" occur in both, so a
        /// value of one cannot be assigned to the other. The sources here are screens only, whereas
        /// a button press can also come from a dialog. A new screen has to be added to the list of
        /// each event it can appear in.
        /// </summary>
        public static readonly SourceEnum SourceHomeScr = new("home_scr");
        public static readonly SourceEnum SourceTrainScr = new("train_scr");
        public static readonly SourceEnum SourceSplashScr = new("splash_scr");
        public static readonly SourceEnum SourceMainScr = new("main_scr");
        public static readonly SourceEnum SourceTrainMainScr = new("train_main_scr");
        public static readonly SourceEnum SourceEndingScr = new("ending_scr");
        public static readonly SourceEnum SourceSettingScr = new("setting_scr");

        public SourceEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "dlg_name".</summary>
    public struct DlgNameEnum
    {
        /// <summary>
        /// Close to the dialogs among the sources of BtnClick, but not the same set:
        /// "outfit_over_dlg" and "dog_name_guide_dlg" occur only here, and "ending_revive_dlg" only
        /// there. Do not derive one list from the other.
        /// </summary>
        public static readonly DlgNameEnum DlgNameRateusDlg = new("rateus_dlg");
        public static readonly DlgNameEnum DlgNameQuestionDlg = new("question_dlg");
        public static readonly DlgNameEnum DlgNameJoinFbGuideDlg = new("join_fb_guide_dlg");
        public static readonly DlgNameEnum DlgNameOutfitOpenDlg = new("outfit_open_dlg");
        public static readonly DlgNameEnum DlgNameHatGetDlg = new("hat_get_dlg");
        public static readonly DlgNameEnum DlgNameTrainSettingDlg = new("train_setting_dlg");
        public static readonly DlgNameEnum DlgNameDogRenameDlg = new("dog_rename_dlg");
        public static readonly DlgNameEnum DlgNameTermsPolicyDlg = new("terms_policy_dlg");
        public static readonly DlgNameEnum DlgNameOutfitOverDlg = new("outfit_over_dlg");
        public static readonly DlgNameEnum DlgNameClassicTutorialDlg = new("classic_tutorial_dlg");
        public static readonly DlgNameEnum DlgNameCollarGetDlg = new("collar_get_dlg");
        public static readonly DlgNameEnum DlgNameBothGetDlg = new("both_get_dlg");
        public static readonly DlgNameEnum DlgNameQuitgameDlg = new("quitgame_dlg");
        public static readonly DlgNameEnum DlgNameTrainUnlockDlg = new("train_unlock_dlg");
        public static readonly DlgNameEnum DlgNameSettingDlg = new("setting_dlg");
        public static readonly DlgNameEnum DlgNameDogNameDlg = new("dog_name_dlg");
        public static readonly DlgNameEnum DlgNameTrainRefreshDlg = new("train_refresh_dlg");
        public static readonly DlgNameEnum DlgNameDogNameGuideDlg = new("dog_name_guide_dlg");
        public static readonly DlgNameEnum DlgNameDressingroomDlg = new("dressingroom_dlg");

        public DlgNameEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "timing".</summary>
    public struct TimingEnum
    {
        /// <summary>
        /// Reported as text and not as a flag, so there is a third state to keep in mind: a record
        /// whose Timing was never assigned carries null, which is neither "click" nor "auto".
        /// </summary>
        public static readonly TimingEnum TimingClick = new("click");
        public static readonly TimingEnum TimingAuto = new("auto");

        public TimingEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// Source is the screen and DlgName the dialog that opened, and the two types keep them from
    /// being swapped. Timing has no default either, so a caller has three fields to set for a full
    /// report.
    /// </summary>
    public SourceEnum Source;
    public DlgNameEnum DlgName;
    public TimingEnum Timing;

    public readonly string Name => "dlg_show";

    public readonly bool MakeTransaction(long transactionId)
    {
        // The same accumulation as in BtnClick: ok starts true and can only fall. With results
        // true, false, true it ends false, though "timing" was still added after the failure of
        // "dlg_name".
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "dlg_name", DlgName.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "timing", Timing.Value);
        return ok;
    }
}

/// <summary>"scr_show": a screen opened.</summary>
public struct ScrShow : IAnalyticsBundle
{
    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// Wider than the list of screen names below. It holds the same eleven screens and five
        /// origins that are not screens in that list: "classic_tutorial", "app_start",
        /// "setting_dlg", "train_unlock_dlg" and "train_setting_dlg". A screen added to ScrNameEnum
        /// therefore usually needs an entry here too, if another screen can be reached from it.
        /// </summary>
        public static readonly SourceEnum SourceHomeScr = new("home_scr");
        public static readonly SourceEnum SourceTrainScr = new("train_scr");
        public static readonly SourceEnum SourceClassicTutorial = new("classic_tutorial");
        public static readonly SourceEnum SourceSplashScr = new("splash_scr");
        public static readonly SourceEnum SourceAppStart = new("app_start");
        public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");
        public static readonly SourceEnum SourceMainScr = new("main_scr");
        public static readonly SourceEnum SourceLoadingScr = new("loading_scr");
        public static readonly SourceEnum SourceGuide2Scr = new("guide2_scr");
        public static readonly SourceEnum SourceTrainUnlockDlg = new("train_unlock_dlg");
        public static readonly SourceEnum SourceTrainMainScr = new("train_main_scr");
        public static readonly SourceEnum SourceEndingScr = new("ending_scr");
        public static readonly SourceEnum SourceGuide1Scr = new("guide1_scr");
        public static readonly SourceEnum SourceTrainEndingScr = new("train_ending_scr");
        public static readonly SourceEnum SourceTrainSettingDlg = new("train_setting_dlg");
        public static readonly SourceEnum SourceSettingScr = new("setting_scr");

        public SourceEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "scr_name".</summary>
    public struct ScrNameEnum
    {
        /// <summary>
        /// These are the screens that can be reported as shown. "home_scr" exists here and in
        /// SourceEnum as two unrelated types, so reporting a move from one screen to another needs
        /// one value from each.
        /// </summary>
        public static readonly ScrNameEnum ScrNameHomeScr = new("home_scr");
        public static readonly ScrNameEnum ScrNameTrainScr = new("train_scr");
        public static readonly ScrNameEnum ScrNameSplashScr = new("splash_scr");
        public static readonly ScrNameEnum ScrNameMainScr = new("main_scr");
        public static readonly ScrNameEnum ScrNameLoadingScr = new("loading_scr");
        public static readonly ScrNameEnum ScrNameGuide2Scr = new("guide2_scr");
        public static readonly ScrNameEnum ScrNameTrainMainScr = new("train_main_scr");
        public static readonly ScrNameEnum ScrNameEndingScr = new("ending_scr");
        public static readonly ScrNameEnum ScrNameGuide1Scr = new("guide1_scr");
        public static readonly ScrNameEnum ScrNameTrainEndingScr = new("train_ending_scr");
        public static readonly ScrNameEnum ScrNameSettingScr = new("setting_scr");

        public ScrNameEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// The direction matters: Source is where the player came from and ScrName is what opened. For
    /// a start that lands on the splash screen the pair would be "app_start" and "splash_scr".
    /// </summary>
    public SourceEnum Source;
    public ScrNameEnum ScrName;

    public readonly string Name => "scr_show";

    public readonly bool MakeTransaction(long transactionId)
    {
        // Starts true so that the result is the logical AND of the pairs; starting from false
        // would make the method report failure whatever the calls returned.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "scr_name", ScrName.Value);
        return ok;
    }
}

/// <summary>"new_game_start": a classic game began.</summary>
public struct NewGameStart : IAnalyticsBundle
{
    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// "first_home_scr" and "home_scr" are separate values, and nothing here chooses between
        /// them. The caller has to decide, or the two kinds of start run together in the reports.
        /// </summary>
        public static readonly SourceEnum SourceFirstHomeScr = new("first_home_scr");
        public static readonly SourceEnum SourceHomeScr = new("home_scr");
        public static readonly SourceEnum SourceMainScr = new("main_scr");
        public static readonly SourceEnum SourceOutfitOpenDlg = new("outfit_open_dlg");
        public static readonly SourceEnum SourceEndingScr = new("ending_scr");
        public static readonly SourceEnum SourceClassicTutorial = new("classic_tutorial");

        public SourceEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "type".</summary>
    public struct TypeEnum
    {
        /// <summary>
        /// The only listed value, yet it is not filled in by itself: a record created without
        /// setting Type reports null and not "classic". Training levels do not belong here; they
        /// have their own event, "train_start", with its own types.
        /// </summary>
        public static readonly TypeEnum TypeClassic = new("classic");

        public TypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// The parameter "game_id" returns in "record_break", "round_end" and "game_end". The events of
    /// one game can be matched only if the caller puts the same text in each, since nothing in
    /// these records generates or checks it.
    /// </summary>
    public string? GameId;
    public SourceEnum Source;
    public TypeEnum Type;
    public string? GroupId;
    /// <summary>
    /// Already text when it arrives: the caller turns the board into a string, and this record
    /// passes it on without checking its form. Changing that form changes what the reports hold,
    /// although no code here would notice.
    /// </summary>
    public string? StartBoard;

    public readonly string Name => "new_game_start";

    public readonly bool MakeTransaction(long transactionId)
    {
        // Mixes two kinds of field: for the enumerated ones the inner Value is passed, for the
        // plain strings the field itself. Both can be null when unset, and null is passed on
        // unreplaced.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "game_id", GameId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "type", Type.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "group_id", GroupId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "start_board", StartBoard);
        return ok;
    }
}

/// <summary>"record_break": the score passed the best score the game started with.</summary>
public struct RecordBreak : IAnalyticsBundle
{
    public string? GameId;
    /// <summary>
    /// An int has no unset state. If the caller forgets it, 0 is reported and looks just like a
    /// real best score of 0, while a forgotten GameId shows up as null.
    /// </summary>
    public int BestRecord;

    public readonly string Name => "record_break";

    public readonly bool MakeTransaction(long transactionId)
    {
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "game_id", GameId);
        // Goes through the integer call, so the value is handed over as a number and not as text.
        // Switching a parameter between the string and the integer call changes the type reported
        // under the same name.
        ok &= GameAnalytics.AddEventPairInt(transactionId, "best_record", BestRecord);
        return ok;
    }
}

/// <summary>"perf_monitor": a start-up step finished.</summary>
public struct PerfMonitor : IAnalyticsBundle
{
    /// <summary>Values of "type".</summary>
    public struct TypeEnum
    {
        /// <summary>
        /// With a single listed value this tells the kind of measurement apart, and Step says which
        /// part of it finished. The caller still has to assign it, as the default is null.
        /// </summary>
        public static readonly TypeEnum TypeAppStart = new("app_start");

        public TypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "step".</summary>
    public struct StepEnum
    {
        /// <summary>
        /// The order of declaration carries no meaning, and nothing here enforces that the steps
        /// are reported in sequence or once only. That is up to the code that sends them.
        /// </summary>
        public static readonly StepEnum StepGameInited = new("game_inited");
        public static readonly StepEnum StepFrameworkInited = new("framework_inited");
        public static readonly StepEnum StepSdkInited = new("sdk_inited");

        public StepEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    public TypeEnum Type;
    public StepEnum Step;
    /// <summary>
    /// Both times are passed on unscaled and neither is derived from the other. The caller measures
    /// them and must keep one unit for all steps, or the values of different steps cannot be
    /// compared.
    /// </summary>
    public int CostTime;
    public int TotalTime;

    public readonly string Name => "perf_monitor";

    public readonly bool MakeTransaction(long transactionId)
    {
        // Two string pairs and then two integer pairs are added under one result. A failed "type"
        // does not keep the times from being added, so a false result can belong to a partly
        // filled transaction.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "type", Type.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "step", Step.Value);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "cost_time", CostTime);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "total_time", TotalTime);
        return ok;
    }
}

/// <summary>"question_click": a questionnaire answer was chosen.</summary>
public struct QuestionClick : IAnalyticsBundle
{
    /// <summary>
    /// Plain strings and not enumerated types, because no fixed list of questions or answers is
    /// declared here. The compiler therefore cannot catch a question id and an answer that were
    /// swapped.
    /// </summary>
    public string? QuestionId;
    public string? AnswerText;

    public readonly string Name => "question_click";

    public readonly bool MakeTransaction(long transactionId)
    {
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "question_id", QuestionId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "answer_text", AnswerText);
        return ok;
    }
}

/// <summary>"sw_click": a settings switch was flipped.</summary>
public struct SwClick : IAnalyticsBundle
{
    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// Lists the three places a switch can be reported from. "setting_scr" and "setting_dlg"
        /// differ only in their ending, and both are valid, so a wrong choice compiles and shows
        /// only in the reports.
        /// </summary>
        public static readonly SourceEnum SourceTrainSettingDlg = new("train_setting_dlg");
        public static readonly SourceEnum SourceSettingScr = new("setting_scr");
        public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");

        public SourceEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "sw_name".</summary>
    public struct SwNameEnum
    {
        /// <summary>
        /// The names of the switches alone, without their position. A new switch needs one entry
        /// here, while "on" and "off" below serve whichever switch is named.
        /// </summary>
        public static readonly SwNameEnum SwNameVoiceSw = new("voice_sw");
        public static readonly SwNameEnum SwNameMusicSw = new("music_sw");
        public static readonly SwNameEnum SwNameShockSw = new("shock_sw");

        public SwNameEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "state".</summary>
    public struct StateEnum
    {
        /// <summary>
        /// A bool has to be translated by the caller, for example isOn ? StateOn : StateOff.
        /// Leaving State unassigned does not mean off: it reports null.
        /// </summary>
        public static readonly StateEnum StateOn = new("on");
        public static readonly StateEnum StateOff = new("off");

        public StateEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// Three separate types, so although the parameters are all text in the end, a state cannot
    /// land in the place of a switch name by mistake.
    /// </summary>
    public SourceEnum Source;
    public SwNameEnum SwName;
    public StateEnum State;

    public readonly string Name => "sw_click";

    public readonly bool MakeTransaction(long transactionId)
    {
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "sw_name", SwName.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "state", State.Value);
        return ok;
    }
}

/// <summary>"train_start": a brain-training level began.</summary>
public struct TrainStart : IAnalyticsBundle
{
    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// The training counterpart of the sources in NewGameStart. The lists share no value, so
        /// the source text alone already tells a training start from a classic one.
        /// </summary>
        public static readonly SourceEnum SourceTrainScr = new("train_scr");
        public static readonly SourceEnum SourceTrainMainScr = new("train_main_scr");
        public static readonly SourceEnum SourceTrainTutorial = new("train_tutorial");
        public static readonly SourceEnum SourceTrainEndingScr = new("train_ending_scr");

        public SourceEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "type".</summary>
    public struct TypeEnum
    {
        /// <summary>
        /// The same three texts are declared again in TrainEnd and TutorialStart, as unrelated
        /// types. A training type added here must be added there as well, and a value is carried
        /// over through its text, as in new TrainEnd.TypeEnum("logic_1").
        /// </summary>
        public static readonly TypeEnum TypeAttention1 = new("attention_1");
        public static readonly TypeEnum TypeLogic1 = new("logic_1");
        public static readonly TypeEnum TypeMemory1 = new("memory_1");

        public TypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// GameId, GroupId, LevelId and Type are repeated by "train_end". Giving both events the same
    /// values is what lets a start be matched with its end; neither record remembers the other.
    /// </summary>
    public string? GameId;
    public SourceEnum Source;
    public TypeEnum Type;
    public string? GroupId;
    public string? LevelId;

    public readonly string Name => "train_start";

    public readonly bool MakeTransaction(long transactionId)
    {
        // Five pairs under one accumulated result. An unset GroupId or LevelId is not skipped: the
        // call is made with null, and its return value counts towards ok like the others.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "game_id", GameId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "type", Type.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "group_id", GroupId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "level_id", LevelId);
        return ok;
    }
}

/// <summary>"train_end": a brain-training level ended.</summary>
public struct TrainEnd : IAnalyticsBundle
{
    /// <summary>Values of "end_type".</summary>
    public struct EndTypeEnum
    {
        /// <summary>
        /// A level given up by a restart is a third outcome beside win and lose, so ends that are
        /// not wins must not be counted as losses without looking at the text.
        /// </summary>
        public static readonly EndTypeEnum EndTypeLose = new("lose");
        public static readonly EndTypeEnum EndTypeRestart = new("restart");
        public static readonly EndTypeEnum EndTypeWin = new("win");

        public EndTypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "type".</summary>
    public struct TypeEnum
    {
        /// <summary>
        /// Must keep the same texts as TrainStart.TypeEnum. If one of them were changed here alone,
        /// the starts and ends of that training would be reported under different types.
        /// </summary>
        public static readonly TypeEnum TypeAttention1 = new("attention_1");
        public static readonly TypeEnum TypeLogic1 = new("logic_1");
        public static readonly TypeEnum TypeMemory1 = new("memory_1");

        public TypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    public EndTypeEnum EndType;
    /// <summary>
    /// The caller supplies the elapsed time; the record holds no start time to compute it from. A
    /// forgotten value is reported as 0, which reads as a level that took no time.
    /// </summary>
    public int CostTime;
    public string? GameId;
    public TypeEnum Type;
    public string? GroupId;
    public string? LevelId;
    /// <summary>
    /// Free text beside the enumerated EndType. The two are not checked against each other, so the
    /// caller has to keep them consistent.
    /// </summary>
    public string? TrainResult;

    public readonly string Name => "train_end";

    public readonly bool MakeTransaction(long transactionId)
    {
        // Six of the seven pairs are strings and only "cost_time" goes through the integer call. A
        // new parameter needs both a field and a line below; a field without a line compiles but
        // is not reported.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "end_type", EndType.Value);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "cost_time", CostTime);
        ok &= GameAnalytics.AddEventPairString(transactionId, "game_id", GameId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "type", Type.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "group_id", GroupId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "level_id", LevelId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "train_result", TrainResult);
        return ok;
    }
}

/// <summary>"tutorial_start": a brain-game tutorial began.</summary>
public struct TutorialStart : IAnalyticsBundle
{
    /// <summary>Values of "type".</summary>
    public struct TypeEnum
    {
        /// <summary>
        /// Third declaration of the training types, beside TrainStart and TrainEnd. The classic
        /// tutorial is not among them, as its progress is reported by "classic_tutorial_end".
        /// </summary>
        public static readonly TypeEnum TypeAttention1 = new("attention_1");
        public static readonly TypeEnum TypeLogic1 = new("logic_1");
        public static readonly TypeEnum TypeMemory1 = new("memory_1");

        public TypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// These texts name an occasion and not a screen or dialog, unlike most other lists called
        /// "source". Values from those lists do not fit here, and the separate type stops them at
        /// compile time.
        /// </summary>
        public static readonly SourceEnum SourceNew = new("new");
        public static readonly SourceEnum SourceSetting = new("setting");

        public SourceEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    public TypeEnum Type;
    /// <summary>
    /// A string here, while "step" in PerfMonitor is an enumerated type. The parameter name is the
    /// same but the values are unrelated, so reports on "step" have to be read together with the
    /// event name.
    /// </summary>
    public string? Step;
    public SourceEnum Source;

    public readonly string Name => "tutorial_start";

    public readonly bool MakeTransaction(long transactionId)
    {
        // The fields are added in the order of their declaration, with "step" passed directly
        // because it is a plain string without an inner Value.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "type", Type.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "step", Step);
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        return ok;
    }
}

/// <summary>"classic_tutorial_end": a step of the classic tutorial ended, or the player skipped it.</summary>
public struct ClassicTutorialEnd : IAnalyticsBundle
{
    /// <summary>Values of "source".</summary>
    public struct SourceEnum
    {
        /// <summary>
        /// Both values are dialogs. The texts also occur as dialog names in DlgShow, but the types
        /// differ and cannot be exchanged.
        /// </summary>
        public static readonly SourceEnum SourceClassicTutorialDlg = new("classic_tutorial_dlg");
        public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");

        public SourceEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "result".</summary>
    public struct ResultEnum
    {
        /// <summary>
        /// The event is sent for steps and not only for the tutorial as a whole, so receiving it
        /// does not mean the tutorial was completed. The result has to be read to tell "finish"
        /// from "skip" and "crush".
        /// </summary>
        public static readonly ResultEnum ResultCrush = new("crush");
        public static readonly ResultEnum ResultSkip = new("skip");
        public static readonly ResultEnum ResultFinish = new("finish");

        public ResultEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// The caller formats the step as text. Step and Result are independent here: nothing prevents
    /// a skip without a step, in which case "step" is handed over as null.
    /// </summary>
    public string? Step;
    public SourceEnum Source;
    public ResultEnum Result;

    public readonly string Name => "classic_tutorial_end";

    public readonly bool MakeTransaction(long transactionId)
    {
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "step", Step);
        ok &= GameAnalytics.AddEventPairString(transactionId, "source", Source.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "result", Result.Value);
        return ok;
    }
}

/// <summary>"ad_show_timing": an ad was asked for at a placement.</summary>
public struct AdShowTiming : IAnalyticsBundle
{
    /// <summary>Values of "placement".</summary>
    public struct PlacementEnum
    {
        /// <summary>
        /// Holds the same two texts as PlacementTypeEnum below but is a different type for a
        /// different parameter. Setting Placement to "reward" does not set PlacementType, so the
        /// caller assigns both.
        /// </summary>
        public static readonly PlacementEnum PlacementReward = new("reward");
        public static readonly PlacementEnum PlacementInterstitial = new("interstitial");

        public PlacementEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "position".</summary>
    public struct PositionEnum
    {
        /// <summary>
        /// The field names drop the underscores between the digits: PositionEndingRevive21 stands
        /// for "ending_revive_2_1" and PositionEndingRevive12 for "ending_revive_1_2". The digits
        /// are easy to transpose and the compiler cannot notice, so check the text when choosing
        /// one.
        /// </summary>
        public static readonly PositionEnum PositionTrainGameRestart = new("train_game_restart");
        public static readonly PositionEnum PositionClassicGameRestart = new("classic_game_restart");
        public static readonly PositionEnum PositionLogicGameEnd = new("logic_game_end");
        public static readonly PositionEnum PositionEndingRevive22 = new("ending_revive_2_2");
        public static readonly PositionEnum PositionEndingRevive21 = new("ending_revive_2_1");
        public static readonly PositionEnum PositionTrainBackToGame = new("train_back_to_game");
        public static readonly PositionEnum PositionEndingRevive11 = new("ending_revive_1_1");
        public static readonly PositionEnum PositionAttentionGameEnd = new("attention_game_end");
        public static readonly PositionEnum PositionEndingRevive12 = new("ending_revive_1_2");
        public static readonly PositionEnum PositionMemoryGameEnd = new("memory_game_end");
        public static readonly PositionEnum PositionClassicGameEnd = new("classic_game_end");
        public static readonly PositionEnum PositionClassicBackToGame = new("classic_back_to_game");

        public PositionEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "placement_type".</summary>
    public struct PlacementTypeEnum
    {
        /// <summary>
        /// Kept apart from PlacementEnum so that the two parameters can take different values. A
        /// kind of ad added to one list does not appear in the other.
        /// </summary>
        public static readonly PlacementTypeEnum PlacementTypeReward = new("reward");
        public static readonly PlacementTypeEnum PlacementTypeInterstitial = new("interstitial");

        public PlacementTypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// Identifies one request for an ad. It is made by the caller and only passed through here, and
    /// an unset one goes out as null and not as a generated id.
    /// </summary>
    public string? AdShowId;
    public PlacementEnum Placement;
    public PositionEnum Position;
    public PlacementTypeEnum PlacementType;

    public readonly string Name => "ad_show_timing";

    public readonly bool MakeTransaction(long transactionId)
    {
        // True means only that the four calls below returned true. It says nothing about an ad
        // having been shown, as the event records the asking.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "ad_show_id", AdShowId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "placement", Placement.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "position", Position.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "placement_type", PlacementType.Value);
        return ok;
    }
}

/// <summary>"game_end": a classic game ended on the board or was abandoned by a restart.</summary>
public struct GameEnd : IAnalyticsBundle
{
    /// <summary>Values of "end_type".</summary>
    public struct EndTypeEnum
    {
        /// <summary>
        /// Unlike TrainEnd there is no win or lose: a classic game either ran to its end on the
        /// board or was cut short by a restart. "restart" is spelled alike in both events, so
        /// filter by event name as well.
        /// </summary>
        public static readonly EndTypeEnum EndTypeEnding = new("ending");
        public static readonly EndTypeEnum EndTypeRestart = new("restart");

        public EndTypeEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    public EndTypeEnum EndType;
    /// <summary>
    /// The numbers are the caller's final figures; nothing is computed or compared here. In
    /// particular, BestRecord is not raised when Score is higher, so whether it includes this game
    /// depends on when the caller read it.
    /// </summary>
    public int Score;
    public int EndComboNum;
    public int EnterComboTimes;
    public int BestRecord;
    public int CostTime;
    public string? GameId;
    /// <summary>
    /// Text, although its neighbours EndComboNum and EnterComboTimes are integers, and it is sent
    /// through the string call. The caller formats it, and null means it was not set.
    /// </summary>
    public string? ComboTimesNum;
    /// <summary>
    /// ReviveState is text and ReviveTimes a number, and they are not tied together: a record can
    /// hold a state and 0 times. The caller has to fill both from the same moment of the game.
    /// </summary>
    public string? ReviveState;
    public int ReviveTimes;

    public readonly string Name => "game_end";

    public readonly bool MakeTransaction(long transactionId)
    {
        // Ten pairs, with the six integers and four strings mixed. For a new parameter choose the
        // call that matches the field's type, and keep the &= so that a failure is not lost.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairString(transactionId, "end_type", EndType.Value);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "score", Score);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "end_combo_num", EndComboNum);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "enter_combo_times", EnterComboTimes);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "best_record", BestRecord);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "cost_time", CostTime);
        ok &= GameAnalytics.AddEventPairString(transactionId, "game_id", GameId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "combo_times_num", ComboTimesNum);
        ok &= GameAnalytics.AddEventPairString(transactionId, "revive_state", ReviveState);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "revive_times", ReviveTimes);
        return ok;
    }
}

/// <summary>"round_end": a round of three pieces ended.</summary>
public struct RoundEnd : IAnalyticsBundle
{
    /// <summary>Values of "round_result".</summary>
    public struct RoundResultEnum
    {
        /// <summary>
        /// Says how the round ended, not the game: "next" leads on to another round and "fail" does
        /// not. The end of the game has its own event, "game_end".
        /// </summary>
        public static readonly RoundResultEnum RoundResultNext = new("next");
        public static readonly RoundResultEnum RoundResultFail = new("fail");

        public RoundResultEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>Values of "is_revive".</summary>
    public struct IsReviveEnum
    {
        /// <summary>
        /// The digits are text, not numbers or a bool. The default of the struct is null and not
        /// "0", so a round has to be marked with IsRevive0 explicitly. Sending an integer instead
        /// would change the type of "is_revive" in the reports.
        /// </summary>
        public static readonly IsReviveEnum IsRevive0 = new("0");
        public static readonly IsReviveEnum IsRevive1 = new("1");

        public IsReviveEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    public int CostTime;
    public int Score;
    public string? GameId;
    public RoundResultEnum RoundResult;
    /// <summary>
    /// A string in spite of its name, while ComboNum next to it is an int. Assigning a number needs
    /// a conversion by the caller, and an unset value is null here but 0 there.
    /// </summary>
    public string? LineNum;
    public int ComboNum;
    /// <summary>
    /// The caller formats the rate. Converting a fractional number with the current culture can
    /// give "0,5" on one device and "0.5" on another, so a fixed culture is needed if the values
    /// are to be compared.
    /// </summary>
    public string? FillRate;
    public string? RoundId;
    public string? BlockId;
    public string? ExperienceId;
    public string? CrushRows;
    /// <summary>
    /// Totals supplied by the caller and not added up from CrushRows or from earlier rounds. The
    /// record keeps nothing between rounds, so a running total has to live elsewhere.
    /// </summary>
    public int TotalCrushTimes;
    public int TotalCrushRows;
    public IsReviveEnum IsRevive;

    public readonly string Name => "round_end";

    public readonly bool MakeTransaction(long transactionId)
    {
        // Fourteen pairs, one for each field. With so many, a false result tells little about the
        // cause, since the first failed pair and the last leave the same value in ok.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairInt(transactionId, "cost_time", CostTime);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "score", Score);
        ok &= GameAnalytics.AddEventPairString(transactionId, "game_id", GameId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "round_result", RoundResult.Value);
        ok &= GameAnalytics.AddEventPairString(transactionId, "line_num", LineNum);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "combo_num", ComboNum);
        ok &= GameAnalytics.AddEventPairString(transactionId, "fill_rate", FillRate);
        ok &= GameAnalytics.AddEventPairString(transactionId, "round_id", RoundId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "block_id", BlockId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "experience_id", ExperienceId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "crush_rows", CrushRows);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "total_crush_times", TotalCrushTimes);
        ok &= GameAnalytics.AddEventPairInt(transactionId, "total_crush_rows", TotalCrushRows);
        ok &= GameAnalytics.AddEventPairString(transactionId, "is_revive", IsRevive.Value);
        return ok;
    }
}

/// <summary>"revive_compare": the revive offer compared the ad prices.</summary>
public struct ReviveCompare : IAnalyticsBundle
{
    /// <summary>Values of "result".</summary>
    public struct ResultEnum
    {
        /// <summary>
        /// Nothing here works the result out from the two prices: the code that compares them picks
        /// the instance. Both values are text, and the default is null and not "0".
        /// </summary>
        public static readonly ResultEnum Result0 = new("0");
        public static readonly ResultEnum Result1 = new("1");

        public ResultEnum(string value) => Value = value;

        public string? Value { get; set; }

        public override readonly string ToString() => Value ?? string.Empty;
    }

    /// <summary>
    /// Doubles, so fractions are kept and handed over without rounding. An unset price is 0 and
    /// cannot be told from a real price of 0. Both prices should be the ones the decision was based
    /// on, or the record contradicts its own Result.
    /// </summary>
    public double InterEcpm;
    public double RvEcpm;
    public string? ReviveId;
    public ResultEnum Result;

    public readonly string Name => "revive_compare";

    public readonly bool MakeTransaction(long transactionId)
    {
        // The only event here that uses the double call. Putting the prices through the integer
        // call would need a cast that cuts off the fraction, so that 1.9 and 1.2 would both be
        // reported as 1.
        bool ok = true;
        ok &= GameAnalytics.AddEventPairDouble(transactionId, "inter_ecpm", InterEcpm);
        ok &= GameAnalytics.AddEventPairDouble(transactionId, "rv_ecpm", RvEcpm);
        ok &= GameAnalytics.AddEventPairString(transactionId, "revive_id", ReviveId);
        ok &= GameAnalytics.AddEventPairString(transactionId, "result", Result.Value);
        return ok;
    }
}
