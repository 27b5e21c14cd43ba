/*
 * Maps an ID to its clip string through a static table that Create fills and Get reads, with null
 * as the answer for a missing row.
 */
namespace Config;

/// <summary>Music clips by id. Container table "music".</summary>
public sealed class ConfMusic
{
    public const string TableName = "music";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfMusic>? Data { get; private set; }

    public readonly int ID;
    public readonly string Clip;

    public ConfMusic(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Clip = loader.GetString("Clip");
    }

    public static void Create(ConfigLoader? loader)
    {
        // Without a loader the table counts as loaded but empty, which keeps Data non-null for
        // code that enumerates it.
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfMusic>();
            return;
        }
        var data = loader.NewMap<ConfMusic>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfMusic(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfMusic? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
