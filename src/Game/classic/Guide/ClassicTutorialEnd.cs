/*
 * Carries the step, source and result of one tutorial ending and writes them under fixed keys into
 * an analytics parameter dictionary. FillParams reads the fields when called, so they must be set
 * first; untouched ones report an empty step, "setting_dlg" and "finish".
 */
using Services;

namespace Game.Classic.Analytics;

/// <summary>"classic_tutorial_end": a step of the classic tutorial ended, or the player skipped it.</summary>
public sealed class ClassicTutorialEnd : IAnalyticsBundle
{
    /// <summary>
    /// Being a record, two instances with the same Value compare equal.
    /// </summary>
    public sealed record SourceEnum(string Value)
    {
        public static readonly SourceEnum SourceClassicTutorialDlg = new("classic_tutorial_dlg");
        public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");

        public override string ToString() => Value;
    }

    public sealed record ResultEnum(string Value)
    {
        public static readonly ResultEnum ResultCrush = new("crush");
        public static readonly ResultEnum ResultSkip = new("skip");
        public static readonly ResultEnum ResultFinish = new("finish");

        public override string ToString() => Value;
    }

    /// <summary>Stage and step, "{stage}_{step}".</summary>
    public string Step = string.Empty;
    public SourceEnum Source = SourceEnum.SourceSettingDlg;
    public ResultEnum Result = ResultEnum.ResultFinish;

    public string EventName => "classic_tutorial_end";

    /// <summary>
    /// Stores the plain strings rather than the records, and overwrites entries already under these
    /// keys.
    /// </summary>
    public void FillParams(IDictionary<string, object> p)
    {
        p["step"] = Step;
        p["source"] = Source.Value;
        p["result"] = Result.Value;
    }
}
