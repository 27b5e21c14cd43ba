namespace Config;

/// <summary>Named integer constants of the piece generator. Container table "constants".</summary>
public sealed class ConfConstants
{
    public const string TableName = "constants";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfConstants>? Data { get; private set; }

    public readonly int ID;
    public readonly string Key;
    public readonly int Value;

    public ConfConstants(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Key = loader.GetString("Key");
        Value = loader.GetInt("Value");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfConstants>();
            return;
        }
        var data = loader.NewMap<ConfConstants>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfConstants(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfConstants? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
