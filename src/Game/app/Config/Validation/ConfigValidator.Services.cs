/*
 * Checks that the type, weekdays, time and text keys of each notification rule are in range,
 * adding one error per faulty field.
 */
namespace Config;

// The tables of the services: the local notification rules.
public static partial class ConfigValidator
{
    private static void CheckPushRules(List<string> errors)
    {
        foreach (var p in ConfPushRules.Data!.Values)
        {
            string where = $"pushrules {p.ID}";
            if (p.Type is not (0 or 1)) errors.Add($"{where}: type {p.Type} is not 0 or 1");
            if (p.Day.Length == 0 || p.Day.Any(d => d is < 0 or > 6)) errors.Add($"{where}: days must be weekdays 0 to 6");
            // The length is tested first, so a short array is reported instead of failing on the
            // index.
            if (p.Time.Length != 2 || p.Time[0] is < 0 or > 23 || p.Time[1] is < 0 or > 59) errors.Add($"{where}: Time must be [hour, minute]");
            if (p.TextKey.Length == 0 || p.TextKey.Any(string.IsNullOrWhiteSpace)) errors.Add($"{where}: no text terms");
        }
    }
}
