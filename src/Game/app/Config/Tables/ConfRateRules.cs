/*
 * Reads rate rows from a loader into a static map and returns them by ID, keeping the two band
 * columns as unparsed text for the consumer to interpret.
 */
namespace Config;

/// <summary>Generator rate rules: weighted board-rate and fill-rate bands per level. Container table "raterules".</summary>
public sealed class ConfRateRules
{
    public const string TableName = "raterules";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfRateRules>? Data { get; private set; }

    public readonly int ID;
    public readonly int LevelExperience;
    public readonly int RoundType;
    public readonly string PrGrouptype;
    public readonly string PrFillrate;

    public ConfRateRules(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        LevelExperience = loader.GetInt("LevelExperience");
        RoundType = loader.GetInt("RoundType");
        PrGrouptype = loader.GetString("PrGrouptype");
        PrFillrate = loader.GetString("PrFillrate");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfRateRules>();
            return;
        }
        var data = loader.NewMap<ConfRateRules>();
        Data = data;
        // Next must come before each construction, since the constructor reads its columns from
        // the row the loader currently stands on.
        while (loader.Next())
        {
            var row = new ConfRateRules(loader);
            data.Add(row.ID, row);
        }
    }

    /// <summary>
    /// Null covers two cases, a table not loaded and an ID without a row; test Data to tell them
    /// apart.
    /// </summary>
    public static ConfRateRules? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
