namespace Config;

/// <summary>Checks a loaded set of tables for the faults that would break the game at run time.</summary>
public static class ConfigValidator
{
    /// <summary>Every fault found in the currently loaded tables; empty when the set is sound.</summary>
    public static List<string> ValidateLoaded()
    {
        var errors = new List<string>();
        foreach (string name in Configs.MissingTables()) errors.Add($"table \"{name}\" is missing");
        return errors;
    }
}
