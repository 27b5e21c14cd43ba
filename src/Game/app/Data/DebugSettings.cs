using Engine;

namespace Data;

/// <summary>
/// Settings the debug tools change, kept in the stored preferences so that they hold across starts. They are read at
/// start-up; a change takes effect at the next start.
/// </summary>
public static class DebugSettings
{
    /// <summary>Stored preference (text) of the install version the game assumes instead of the recorded one.</summary>
    public const string InstallVersionKey = "DebugInstallVersion";

    /// <summary>The install version to assume instead of the recorded one; null when none is set.</summary>
    public static string? InstallVersion
    {
        get
        {
            string value = PlayerPrefs.GetString(InstallVersionKey, string.Empty);
            return value.Length == 0 ? null : value;
        }
        set
        {
            if (string.IsNullOrEmpty(value)) PlayerPrefs.DeleteKey(InstallVersionKey);
            else PlayerPrefs.SetString(InstallVersionKey, value);
            PlayerPrefs.Save();
        }
    }
}
