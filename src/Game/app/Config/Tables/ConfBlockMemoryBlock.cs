namespace Config;

/// <summary>BlockMemory: the block kinds a round can show. Container table "blockmemoryblock".</summary>
public sealed class ConfBlockMemoryBlock
{
    public const string TableName = "blockmemoryblock";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfBlockMemoryBlock>? Data { get; private set; }

    public readonly int ID;
    public readonly int Type;

    public ConfBlockMemoryBlock(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Type = loader.GetInt("Type");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfBlockMemoryBlock>();
            return;
        }
        var data = loader.NewMap<ConfBlockMemoryBlock>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfBlockMemoryBlock(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfBlockMemoryBlock? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
