using Store;

namespace Data;

/// <summary>Flags of the tracking and rate-us popups.</summary>
public class PopupDataManager
{
    private PopupDataStore _data = null!;

    /// <summary>Binds the record; a rate-us count below zero starts from zero again.</summary>
    public void Init()
    {
        _data = StoreRoot.Inst.Popup;
        _data.RateUsData.ShowRateUsCount = DataManager.NotNegative(_data.RateUsData.ShowRateUsCount, "rate-us count");
    }

    public bool GetAttIsAllow() => _data.AttData.IsAllow;

    public void SetAttIsAllow(bool isAllow) => _data.AttData.IsAllow = isAllow;

    public void SetRateUsIsRated(bool isRated) => _data.RateUsData.IsRated = isRated;

    public int GetLastShowRangeId() => _data.AttData.LastShowRangeId;

    public void SetLastShowRangeId(int lastShowRangeId) => _data.AttData.LastShowRangeId = lastShowRangeId;

    public void Release()
    {
    }
}
