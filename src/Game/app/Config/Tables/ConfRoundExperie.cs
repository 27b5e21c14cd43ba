/*
 * Fills a static map with round rows from a loader and returns a row by its ID, or null when the
 * table or the row is absent.
 */
namespace Config;

/// <summary>Round grade types (loaded, not read). Container table "roundexperie".</summary>
public sealed class ConfRoundExperie
{
    public const string TableName = "roundexperie";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfRoundExperie>? Data { get; private set; }

    public readonly int ID;
    public readonly int RoundId;
    public readonly int RoundType;
    public readonly string GradeType;

    public ConfRoundExperie(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        RoundId = loader.GetInt("RoundId");
        RoundType = loader.GetInt("RoundType");
        GradeType = loader.GetString("GradeType");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfRoundExperie>();
            return;
        }
        var data = loader.NewMap<ConfRoundExperie>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfRoundExperie(loader);
            // Two rows with the same ID make Add throw, which ends the load with the earlier rows
            // still in Data.
            data.Add(row.ID, row);
        }
    }

    public static ConfRoundExperie? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    /// <summary>
    /// Drops the reference to the map; rows already handed out stay usable.
    /// </summary>
    internal static void Reset() => Data = null;
}
