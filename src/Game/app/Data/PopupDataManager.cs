using Store;

namespace Data;

/// <summary>Flags of the tracking and rate-us popups.</summary>
public class PopupDataManager
{
    private PopupDataStore _data = null!;

    public void Init() => _data = StoreRoot.Inst.Popup;

    public bool GetAttIsAllow() => _data.AttData.IsAllow;

    public void SetAttIsAllow(bool isAllow) => _data.AttData.IsAllow = isAllow;

    public void SetRateUsIsRated(bool isRated) => _data.RateUsData.IsRated = isRated;

    public int GetLastShowRangeId() => _data.AttData.LastShowRangeId;

    public void SetLastShowRangeId(int lastShowRangeId) => _data.AttData.LastShowRangeId = lastShowRangeId;

    public void Release()
    {
    }
}
