using Data;
using Engine;
using Services;
using Store;
using Analytics;
using Gen.Analytics;

namespace UI;

/// <summary>The automatic prompts the classic result page may show at the end of a game.</summary>
public sealed class PopupManager
{
    public AttPopupHandler AttPopup = null!;
    public RateUsPopupHandler RateUsPopup = null!;

    /// <summary>Creates both handlers over the application's data managers.</summary>
    public void Init()
    {
        var data = Logic.GameManager.Instance?.DataMgr
                   ?? throw new InvalidOperationException("the popups need the data managers");
        Init(data);
    }

    public void Init(DataManager data)
    {
        AttPopup = new AttPopupHandler(data.PopupDataMgr);
        RateUsPopup = new RateUsPopupHandler(data.PlayDataMgr);
    }
}

/// <summary>Asks the platform for an in-app review once per install, after the third finished classic game.</summary>
public sealed class RateUsPopupHandler
{
    /// <summary>Finished classic games before the review is asked for.</summary>
    public const int MinFinishedGames = 3;

    private readonly RateUsPopupData _data;
    private readonly PlayDataManager _playData;

    public RateUsPopupHandler(PlayDataManager playData)
    {
        _playData = playData;
        var popup = StoreRoot.Inst.Popup;
        popup.RateUsData ??= new RateUsPopupData();
        _data = popup.RateUsData;
    }

    /// <summary>
    /// Requests the review when online, after at least three finished classic games, if it was never requested:
    /// the request is recorded whatever the player then does. True when it was requested now.
    /// </summary>
    public bool ShowRateUsPopupIfNeed()
    {
        if (!IsNetworkReachable()) return false;
        if (_playData.GetFinishCount() < MinFinishedGames) return false;
        if (_data.IsRated) return false;
        NativeUtils.ReviewInApp(null);
        _data.IsRated = true;
        AnalyticsShow.SendDlgShow(DlgShow.DlgNameEnum.DlgNameRateusDlg, DlgShow.TimingEnum.TimingAuto,
            DlgShow.SourceEnum.SourceEndingScr);
        return true;
    }

    public bool IsNetworkReachable() => Application.internetReachability != NetworkReachability.NotReachable;
}

/// <summary>The place of the tracking-consent prompt, which this game never shows.</summary>
public sealed class AttPopupHandler
{
    private readonly PopupDataManager _popupDataManager;

    public AttPopupHandler(PopupDataManager popupDataManager) => _popupDataManager = popupDataManager;

    public void ShowAttPopupIfNeed(int day)
    {
    }

    public bool NeedShowAttPopup(int day) => false;

    /// <summary>True when the id is the stored last show range; a different id is stored and gives false.</summary>
    public bool IsSameShowRangeId(int showRangeId)
    {
        if (_popupDataManager.GetLastShowRangeId() == showRangeId) return true;
        _popupDataManager.SetLastShowRangeId(showRangeId);
        return false;
    }

    public void DebugShowAttStatus()
    {
    }
}
