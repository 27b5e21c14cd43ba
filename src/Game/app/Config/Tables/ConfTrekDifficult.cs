/*
 * Stores the Trek rows in a static map keyed by ID, which Create fills and Get reads;
 * ConfigValidator.CheckTrek walks the same Data to test levels and weights.
 */
namespace Config;

/// <summary>Trek difficulty per level. Container table "trekdifficult".</summary>
public sealed class ConfTrekDifficult
{
    public const string TableName = "trekdifficult";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfTrekDifficult>? Data { get; private set; }

    public readonly int ID;
    /// <summary>
    /// Not the key, so two rows may share a level; CheckTrek asks just that levels 1 to 3 each have
    /// a row.
    /// </summary>
    public readonly int Level;
    public readonly int Distance;
    public readonly int Moves;
    /// <summary>
    /// Each entry pairs a shape grade (Id) with its weight (Count) and may be null.
    /// </summary>
    public readonly ConfigIdCount?[] BlockRate;
    public readonly int GradeDuplicateReduce;
    public readonly int KeyCount;

    public ConfTrekDifficult(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Level = loader.GetInt("Level");
        Distance = loader.GetInt("Distance");
        Moves = loader.GetInt("Moves");
        BlockRate = loader.GetIdCountArray("BlockRate");
        GradeDuplicateReduce = loader.GetInt("GradeDuplicateReduce");
        KeyCount = loader.GetInt("KeyCount");
    }

    public static void Create(ConfigLoader? loader)
    {
        // An empty table here makes CheckTrek report levels 1, 2 and 3 as missing.
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfTrekDifficult>();
            return;
        }
        var data = loader.NewMap<ConfTrekDifficult>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfTrekDifficult(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfTrekDifficult? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
