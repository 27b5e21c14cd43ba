namespace Config;

/// <summary>Pet motions on the home page by state and trigger type. Container table "dogmotionhomepage".</summary>
public sealed class ConfDogMotionHomePage
{
    public const string TableName = "dogmotionhomepage";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfDogMotionHomePage>? Data { get; private set; }

    public readonly int ID;
    public readonly int State;
    public readonly int Type;
    public readonly int[] MotionId;

    public ConfDogMotionHomePage(ConfigLoader loader)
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
            Data = new OrderedDictionary<int, ConfDogMotionHomePage>();
            return;
        }
        var data = loader.NewMap<ConfDogMotionHomePage>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfDogMotionHomePage(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfDogMotionHomePage? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
