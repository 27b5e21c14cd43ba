namespace Config;

/// <summary>Pet motions on the game page by state and trigger type. Container table "dogmotiongamepage".</summary>
public sealed class ConfDogMotionGamePage
{
    public const string TableName = "dogmotiongamepage";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfDogMotionGamePage>? Data { get; private set; }

    public readonly int ID;
    public readonly int State;
    public readonly int Type;
    public readonly int[] MotionId;

    public ConfDogMotionGamePage(ConfigLoader loader)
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
            Data = new OrderedDictionary<int, ConfDogMotionGamePage>();
            return;
        }
        var data = loader.NewMap<ConfDogMotionGamePage>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfDogMotionGamePage(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfDogMotionGamePage? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
