namespace Config;

/// <summary>Piece shapes: cell offsets (Id = x, Count = y, first cell at 0,0), grade, combo grade and cell count. Container table "blockshape".</summary>
public sealed class ConfBlockShape
{
    public const string TableName = "blockshape";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfBlockShape>? Data { get; private set; }

    public readonly int ID;
    public readonly ConfigIdCount?[] Shape;
    public readonly int Grade;
    public readonly int GradeCombo;
    public readonly int Count;
    public readonly string ReplaceId;

    public ConfBlockShape(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Shape = loader.GetIdCountArray("Shape");
        Grade = loader.GetInt("Grade");
        GradeCombo = loader.GetInt("GradeCombo");
        Count = loader.GetInt("Count");
        ReplaceId = loader.GetString("ReplaceId");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfBlockShape>();
            return;
        }
        var data = loader.NewMap<ConfBlockShape>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfBlockShape(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfBlockShape? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
