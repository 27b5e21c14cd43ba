namespace Config;

/// <summary>
/// Checks the loaded tables for faults that would break the game at run time: missing tables, bad shapes, block
/// kinds the factory does not know, sounds without clips, generator rules that name levels, rounds or algorithms
/// that do not exist, and the data the brain games, the pet, the modes and the notifications rely on.
/// The ids it requires are read from the code that names them; the ids of features whose code does not name them
/// yet are kept beside their checks. The checks are split by the subsystem that reads the tables (one file each). The content builder refuses a source set that fails; at start-up any container that
/// is not the shipped one must pass before it is used.
/// </summary>
public static partial class ConfigValidator
{
    /// <summary>Every fault found in the currently loaded tables; empty when the set is sound.</summary>
    public static List<string> ValidateLoaded()
    {
        var errors = new List<string>();
        foreach (string name in Configs.MissingTables()) errors.Add($"table \"{name}\" is missing");
        if (errors.Count > 0) return errors;

        CheckShapes(errors);
        CheckBlockEntities(errors);
        CheckBlockCollections(errors);
        CheckSounds(errors);
        CheckGenerator(errors);
        CheckTrek(errors);
        CheckBlockMemory(errors);
        CheckPet(errors);
        CheckModes(errors);
        CheckPushRules(errors);
        return errors;
    }

    /// <summary>
    /// A weight list of id;count entries: none absent, none negative, and a total above 0 that a 32-bit sum holds
    /// (the weighted pick adds the weights in 32 bits). <paramref name="each"/> checks the present entries further.
    /// </summary>
    private static void CheckWeights(List<string> errors, string where, ConfigIdCount?[] entries, string listName, string itemName,
        Action<ConfigIdCount> each)
    {
        long total = 0;
        foreach (var entry in entries)
        {
            if (entry == null)
            {
                errors.Add($"{where}: an absent {listName} entry");
                continue;
            }
            if (entry.Count < 0) errors.Add($"{where}: {itemName} {entry.Id} has a negative weight");
            total += Math.Max(entry.Count, 0);
            each(entry);
        }
        if (total <= 0) errors.Add($"{where}: {listName} has no weight");
        else if (total > int.MaxValue) errors.Add($"{where}: {listName} weights add up to {total}, beyond a 32-bit total");
    }

    /// <summary>A name made of letters, digits, '_' and '-' only.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>Plain names separated by '/', no empty, "." or ".." part.</summary>
    public static bool IsPlainPath(string path) =>
        path.Length > 0 && path.Split('/').All(part => part.Length > 0 && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && part is not ("." or ".."));
}
