/*
 * Holds the array of rounds for each level ID in a static table that Create fills through the row
 * constructor and Get reads.
 */
namespace Config;

/// <summary>BlockMemory: the rounds of a level. Container table "blockmemorylevel".</summary>
public sealed class ConfBlockMemoryLevel
{
    public const string TableName = "blockmemorylevel";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfBlockMemoryLevel>? Data { get; private set; }

    public readonly int ID;
    public readonly int[] Rounds;

    public ConfBlockMemoryLevel(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Rounds = loader.GetIntArray("Rounds");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfBlockMemoryLevel>();
            return;
        }
        var data = loader.NewMap<ConfBlockMemoryLevel>();
        // Set before the rows are read, so Data already refers to the new map, and no longer to an
        // earlier one, while the loop fills it.
        Data = data;
        while (loader.Next())
        {
            var row = new ConfBlockMemoryLevel(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfBlockMemoryLevel? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
