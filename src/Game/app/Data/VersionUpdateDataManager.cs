/*
 * Keeps the shown flag in the save tree rather than in the object, and listens for the day-change
 * message from Init until Release to clear it.
 */
using Logic.Message;
using Store;

namespace Data;

/// <summary>Whether the version-update dialog was shown today; cleared at each local midnight.</summary>
public class VersionUpdateDataManager
{
    /// <summary>
    /// Held in a field so Init and Release pass Messager the same delegate.
    /// </summary>
    private readonly Action _onCrossDay;

    public VersionUpdateDataManager() => _onCrossDay = OnCrossDay;

    public bool HasShowDialog => StoreRoot.Inst.VersionUpdate.HasShowDialog;

    public void Init() => Messager.Add(MessageCmd.TimerDayChange, _onCrossDay);

    public void HasShownDialog() => StoreRoot.Inst.VersionUpdate.HasShowDialog = true;

    private void OnCrossDay() => StoreRoot.Inst.VersionUpdate.HasShowDialog = false;

    public void Release() => Messager.Remove(MessageCmd.TimerDayChange, _onCrossDay);
}
