using Services;
using Gen.Analytics;

namespace UI;

/// <summary>
/// What a page is opened with for its show event: analytics values that the page's <c>SendShowEvent</c> reads. All
/// fields are unset (null) when created; the framework keeps it nowhere.
/// </summary>
public class UIParam
{
    /// <summary>Source value for button-click events of the page.</summary>
    public BtnClick.SourceEnum? BtnClickSource;
    /// <summary>Source value of the page's screen-show event: the screen the player came from.</summary>
    public ScrShow.SourceEnum? ScrShowSource;
    /// <summary>Dialog name of a dialog-show event.</summary>
    public DlgShow.DlgNameEnum? DlgShowName;
    /// <summary>"click" or "auto".</summary>
    public DlgShow.TimingEnum? DlgShowTiming;
    /// <summary>Source value of a dialog-show event.</summary>
    public DlgShow.SourceEnum? DlgShowSource;
}

/// <summary>An empty argument record; pages receive their open arguments as an object array.</summary>
public sealed class UIArgs
{
}
