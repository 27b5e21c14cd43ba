namespace Config;

/// <summary>Pet motions by id (the skeleton animation names). Container table "dogmotion".</summary>
public sealed class ConfDogMotion
{
    public const string TableName = "dogmotion";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfDogMotion>? Data { get; private set; }

    public readonly int ID;
    public readonly string Name;

    public ConfDogMotion(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Name = loader.GetString("Name");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfDogMotion>();
            return;
        }
        var data = loader.NewMap<ConfDogMotion>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfDogMotion(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfDogMotion? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
