namespace Config;

/// <summary>Sound effect clips by id. Container table "sound".</summary>
public sealed class ConfSound
{
    public const string TableName = "sound";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfSound>? Data { get; private set; }

    public readonly int ID;
    public readonly string Clip;

    public ConfSound(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Clip = loader.GetString("Clip");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfSound>();
            return;
        }
        var data = loader.NewMap<ConfSound>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfSound(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfSound? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
