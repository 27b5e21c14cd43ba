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

    /// <summary>Stored preference (int, 1 = set): the first-launch questionnaire counts as done without being asked.</summary>
    public const string LocalSurveyDoneKey = "DebugLocalSurveyDone";

    /// <summary>True when the questionnaire's start-up step is to end at once, as for a finished questionnaire.</summary>
    public static bool LocalSurveyDone
    {
        get => PlayerPrefs.GetInt(LocalSurveyDoneKey, 0) == 1;
        set
        {
            if (value) PlayerPrefs.SetInt(LocalSurveyDoneKey, 1);
            else PlayerPrefs.DeleteKey(LocalSurveyDoneKey);
            PlayerPrefs.Save();
        }
    }
}
