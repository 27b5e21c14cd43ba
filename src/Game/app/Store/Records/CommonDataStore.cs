/*
 * Holds install and usage facts; a constructed record has only the first-session flag and LiveDays
 * preset, and Reset also stamps the install time and version.
 */
using Utils;

namespace Store;

/// <summary>Install and usage facts of the player.</summary>
public class CommonDataStore : IStoreData
{
    public long InstallTime;
    public string? InstallVersion;
    public bool IsFirstSession;
    public int LastDayTime;
    public int PlayDays;
    public int LiveDays;
    public bool IsLiveDay;
    public bool IsFirstDay;

    public CommonDataStore()
    {
        IsFirstSession = true;
        LiveDays = -1;
    }

    public void Reset()
    {
        // The clock is read at each call, so another Reset replaces the install time.
        InstallTime = DateTimeExtension.TimestampMs(Engine.Clock.Now);
        InstallVersion = Engine.Application.version;
        IsFirstSession = true;
        LastDayTime = 0;
        PlayDays = 0;
        LiveDays = -1;
        IsLiveDay = false;
        IsFirstDay = true;
    }
}
