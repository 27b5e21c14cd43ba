/*
 * Loads round rows into a static map and looks them up by row ID; Create either walks a loader or,
 * given null, installs an empty map so that Data is non-null afterwards.
 */
namespace Config;

/// <summary>Generator rounds of easy mode. Container table "roundalgorithm105".</summary>
public sealed class ConfRoundAlgorithm105
{
    public const string TableName = "roundalgorithm105";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfRoundAlgorithm105>? Data { get; private set; }

    public readonly int ID;
    /// <summary>
    /// An ordinary column, separate from the map key: Get expects ID, and a search by RoundId has
    /// to go through Data.Values.
    /// </summary>
    public readonly int RoundId;
    public readonly int Algorithm;
    /// <summary>
    /// Raw column text, passed on without parsing.
    /// </summary>
    public readonly string List;
    public readonly bool IsPuzzle;
    public readonly int TryCount;
    public readonly int MinArea;

    public ConfRoundAlgorithm105(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        RoundId = loader.GetInt("RoundId");
        Algorithm = loader.GetInt("Algorithm");
        List = loader.GetString("List");
        IsPuzzle = loader.GetBool("IsPuzzle");
        TryCount = loader.GetInt("TryCount");
        MinArea = loader.GetInt("MinArea");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfRoundAlgorithm105>();
            return;
        }
        var data = loader.NewMap<ConfRoundAlgorithm105>();
        // Assigned before the loop, so Data already points at the map while rows are still being
        // added.
        Data = data;
        while (loader.Next())
        {
            var row = new ConfRoundAlgorithm105(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfRoundAlgorithm105? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
