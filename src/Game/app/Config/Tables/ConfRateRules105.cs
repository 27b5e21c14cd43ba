/*
 * Holds the easy-mode rate rows in a static map of its own, separate from ConfRateRules though the
 * columns are the same, filled by Create and queried by Get.
 */
namespace Config;

/// <summary>Generator rate rules of easy mode. Container table "raterules105".</summary>
public sealed class ConfRateRules105
{
    public const string TableName = "raterules105";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfRateRules105>? Data { get; private set; }

    public readonly int ID;
    public readonly int LevelExperience;
    public readonly int RoundType;
    public readonly string PrGrouptype;
    public readonly string PrFillrate;

    /// <summary>
    /// Column names are matched by string, so renaming a field leaves loading intact while renaming
    /// a container column needs the literal changed too.
    /// </summary>
    public ConfRateRules105(ConfigLoader loader)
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
            Data = new OrderedDictionary<int, ConfRateRules105>();
            return;
        }
        var data = loader.NewMap<ConfRateRules105>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfRateRules105(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfRateRules105? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    /// <summary>
    /// After this Get returns null for any ID until Create runs again.
    /// </summary>
    internal static void Reset() => Data = null;
}
