/*
 * Loads level groups into a static table keyed by ID, each row holding an int array of levels, and
 * looks them up by id until Reset drops the table.
 */
namespace Config;

/// <summary>BlockMemory: level groups. Container table "blockmemorygroup".</summary>
public sealed class ConfBlockMemoryGroup
{
    public const string TableName = "blockmemorygroup";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfBlockMemoryGroup>? Data { get; private set; }

    public readonly int ID;
    public readonly int[] Levels;

    public ConfBlockMemoryGroup(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Levels = loader.GetIntArray("Levels");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfBlockMemoryGroup>();
            return;
        }
        var data = loader.NewMap<ConfBlockMemoryGroup>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfBlockMemoryGroup(loader);
            // Add throws on an ID that is already in the map, so a duplicate stops the load
            // instead of replacing the earlier row.
            data.Add(row.ID, row);
        }
    }

    public static ConfBlockMemoryGroup? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
