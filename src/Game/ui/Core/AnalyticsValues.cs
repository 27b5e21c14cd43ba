// The analytics values a page parameter carries: each one string of an event parameter, offered as static members.
namespace Services;

/// <summary>Values of the "scr_show" event.</summary>
public static class ScrShow
{
    /// <summary>
    /// Wraps one string so that the compiler tells this event's sources from plain text and from
    /// the values of other events. Equality goes by Value, ordinal and case-sensitive:
    /// new("home_scr") equals SourceHomeScr though it is another instance. The constructor is
    /// public and checks nothing, so the members below are the listed values, not an enforced set.
    /// </summary>
    public sealed record SourceEnum(string Value)
    {
        public static readonly SourceEnum SourceHomeScr = new("home_scr");
        public static readonly SourceEnum SourceTrainScr = new("train_scr");
        public static readonly SourceEnum SourceSettingScr = new("setting_scr");
        public static readonly SourceEnum SourceMainScr = new("main_scr");
        public static readonly SourceEnum SourceEndingScr = new("ending_scr");
        public static readonly SourceEnum SourceTrainMainScr = new("train_main_scr");
        public static readonly SourceEnum SourceTrainEndingScr = new("train_ending_scr");
        public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");
        public static readonly SourceEnum SourceTrainSettingDlg = new("train_setting_dlg");
        public static readonly SourceEnum SourceTrainUnlockDlg = new("train_unlock_dlg");
        /// <summary>
        /// Carries no "_dlg" ending, unlike DlgNameClassicTutorialDlg, whose text is
        /// "classic_tutorial_dlg"; the one string can't stand in for the other.
        /// </summary>
        public static readonly SourceEnum SourceClassicTutorial = new("classic_tutorial");
        public static readonly SourceEnum SourceLoadingScr = new("loading_scr");

        /// <summary>
        /// Replaces the text a record generates, so SourceHomeScr gives "home_scr" rather than
        /// "SourceEnum { Value = home_scr }" when it is formatted or concatenated.
        /// </summary>
        public override string ToString() => Value;
    }
}

/// <summary>Values of the "dlg_show" event.</summary>
public static class DlgShow
{
    /// <summary>
    /// Names the dialog shown, while SourceEnum below tells where it was shown from; as separate
    /// types the two can't be swapped in UIParam's DlgShowName and DlgShowSource.
    /// </summary>
    public sealed record DlgNameEnum(string Value)
    {
        public static readonly DlgNameEnum DlgNameClassicTutorialDlg = new("classic_tutorial_dlg");
        public static readonly DlgNameEnum DlgNameRateusDlg = new("rateus_dlg");
        public static readonly DlgNameEnum DlgNameTermsPolicyDlg = new("terms_policy_dlg");
        public static readonly DlgNameEnum DlgNameTrainUnlockDlg = new("train_unlock_dlg");
        public static readonly DlgNameEnum DlgNameDogNameGuideDlg = new("dog_name_guide_dlg");

        /// <summary>
        /// Needed on each record separately, since the records share no base that could supply it.
        /// </summary>
        public override string ToString() => Value;
    }

    public sealed record TimingEnum(string Value)
    {
        public static readonly TimingEnum TimingAuto = new("auto");
        public static readonly TimingEnum TimingClick = new("click");

        public override string ToString() => Value;
    }

    /// <summary>
    /// Shares only its simple name with ScrShow.SourceEnum: both hold "home_scr", yet neither
    /// converts to the other, so code outside these classes qualifies the name.
    /// </summary>
    public sealed record SourceEnum(string Value)
    {
        public static readonly SourceEnum SourceEndingScr = new("ending_scr");
        public static readonly SourceEnum SourceHomeScr = new("home_scr");
        public static readonly SourceEnum SourceMainScr = new("main_scr");
        public static readonly SourceEnum SourceTrainMainScr = new("train_main_scr");

        public override string ToString() => Value;
    }
}

/// <summary>Values of the "btn_click" event.</summary>
public static class BtnClick
{
    /// <summary>The "yes" button of a dialog.</summary>
    public const string BtnNameYes = "yes_btn";

    public sealed record SourceEnum(string Value)
    {
        public static readonly SourceEnum SourceHomeScr = new("home_scr");
        public static readonly SourceEnum SourceTrainScr = new("train_scr");
        public static readonly SourceEnum SourceSettingScr = new("setting_scr");
        public static readonly SourceEnum SourceMainScr = new("main_scr");
        public static readonly SourceEnum SourceEndingScr = new("ending_scr");
        public static readonly SourceEnum SourceTrainEndingScr = new("train_ending_scr");
        public static readonly SourceEnum SourceTrainMainScr = new("train_main_scr");
        public static readonly SourceEnum SourceTrainUnlockDlg = new("train_unlock_dlg");
        /// <summary>
        /// Same text as DlgShow's DlgNameTermsPolicyDlg but another type, so it fits
        /// UIParam.BtnClickSource and not DlgShowName.
        /// </summary>
        public static readonly SourceEnum SourceTermsPolicyDlg = new("terms_policy_dlg");

        public override string ToString() => Value;
    }
}
