/*
 * Builds a static table of rule rows from a loader and hands them out by ID; Data is null before
 * Create and again after Reset, and Get answers null then too.
 */
namespace Config;

/// <summary>Generator level rules of easy mode. Container table "levelrules105".</summary>
public sealed class ConfLevelRules105
{
    public const string TableName = "levelrules105";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfLevelRules105>? Data { get; private set; }

    public readonly int ID;
    public readonly int LevelExperience;
    public readonly int RoundType;
    public readonly int RoundIdA;
    /// <summary>
    /// An element may be null, as the type says, so code that walks the array has to test each
    /// entry before reading its Id or Count.
    /// </summary>
    public readonly ConfigIdCount?[] PrRound;
    public readonly int RoundIdB;

    public ConfLevelRules105(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        LevelExperience = loader.GetInt("LevelExperience");
        RoundType = loader.GetInt("RoundType");
        RoundIdA = loader.GetInt("RoundIdA");
        PrRound = loader.GetIdCountArray("PrRound");
        RoundIdB = loader.GetInt("RoundIdB");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfLevelRules105>();
            return;
        }
        var data = loader.NewMap<ConfLevelRules105>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfLevelRules105(loader);
            // Insertion order is kept by the map, so rows enumerate in the order the loader yields
            // them.
            data.Add(row.ID, row);
        }
    }

    public static ConfLevelRules105? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
