namespace Config;

// The tables of the side modes.
public static partial class ConfigValidator
{
    // The level HatTrick deals first and falls back to.
    private const int HatTrickFirstLevel = Game.HatTrick.HatTrickDefine.FirstLevel;

    private static void CheckModes(List<string> errors)
    {
        if (ConfHatTrick.Get(HatTrickFirstLevel) == null) errors.Add($"hattrick: row {HatTrickFirstLevel} is missing");
        int shapeCount = ConfBlockShape.Data!.Count;
        foreach (var h in ConfHatTrick.Data!.Values)
        {
            if (h.BlockNum is < 3 or > 5 || h.BlockNum > shapeCount) errors.Add($"hattrick {h.ID}: BlockNum {h.BlockNum} is outside 3 to 5");
            if (h.ExchangeTimes < 0 || h.ExchangeDuration < 0) errors.Add($"hattrick {h.ID}: negative swaps or duration");
        }
    }
}
