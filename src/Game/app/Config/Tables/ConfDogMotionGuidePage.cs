namespace Config;

/// <summary>Pet motions on the guide page by state and trigger type. Container table "dogmotionguidepage".</summary>
public sealed class ConfDogMotionGuidePage
{
    public const string TableName = "dogmotionguidepage";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfDogMotionGuidePage>? Data { get; private set; }

    public readonly int ID;
    public readonly int State;
    public readonly int Type;
    public readonly int[] MotionId;

    public ConfDogMotionGuidePage(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        State = loader.GetInt("State");
        Type = loader.GetInt("Type");
        MotionId = loader.GetIntArray("MotionId");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfDogMotionGuidePage>();
            return;
        }
        var data = loader.NewMap<ConfDogMotionGuidePage>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfDogMotionGuidePage(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfDogMotionGuidePage? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
