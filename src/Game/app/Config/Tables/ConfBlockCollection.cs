namespace Config;

/// <summary>Visual assets of the collection targets (keys and other collectables). Container table "blockcollection".</summary>
public sealed class ConfBlockCollection
{
    public const string TableName = "blockcollection";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfBlockCollection>? Data { get; private set; }

    public readonly int ID;
    public readonly string ResPath;
    public readonly string SpritePath;

    public ConfBlockCollection(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        ResPath = loader.GetString("ResPath");
        SpritePath = loader.GetString("SpritePath");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfBlockCollection>();
            return;
        }
        var data = loader.NewMap<ConfBlockCollection>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfBlockCollection(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfBlockCollection? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
