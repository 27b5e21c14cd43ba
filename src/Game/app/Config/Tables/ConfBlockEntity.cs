/*
 * Reads block kinds into a static table keyed by ID and serves lookups from it. Create replaces
 * Data and builds one row with read-only fields per loader record, and Get then finds rows by id.
 * Reset returns the table to its unloaded state, in which Get gives null.
 */
namespace Config;

/// <summary>Block kinds: layer type, logic type (the factory's key), size, hit points, movement, collections and view asset. Container table "blockentity".</summary>
public sealed class ConfBlockEntity
{
    public const string TableName = "blockentity";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfBlockEntity>? Data { get; private set; }

    public readonly int ID;
    public readonly int Type;
    public readonly int LogicType;
    public readonly int SizeX;
    public readonly int SizeY;
    public readonly int HP;
    /// <summary>
    /// Null when the loader returns no pair, so check it before reading Id or Count.
    /// </summary>
    public readonly ConfigIdCount? MoveType;
    public readonly string States;
    public readonly int CollectType;
    public readonly ConfigIdCount?[] Collections;
    public readonly int TargetId;
    public readonly string ResPath;
    public readonly string EditorPath;

    public ConfBlockEntity(ConfigLoader loader)
    {
        // Binary readers ignore the names, so these reads must keep the record's field order; two
        // swapped int reads would load without an error into the wrong fields.
        ID = loader.GetInt("ID");
        Type = loader.GetInt("Type");
        LogicType = loader.GetInt("LogicType");
        SizeX = loader.GetInt("SizeX");
        SizeY = loader.GetInt("SizeY");
        HP = loader.GetInt("HP");
        MoveType = loader.GetIdCount("MoveType");
        States = loader.GetString("States");
        CollectType = loader.GetInt("CollectType");
        Collections = loader.GetIdCountArray("Collections");
        TargetId = loader.GetInt("TargetId");
        ResPath = loader.GetString("ResPath");
        EditorPath = loader.GetString("EditorPath");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            // A null loader leaves an empty table, not an absent one, so Configs counts it as
            // loaded.
            Data = new OrderedDictionary<int, ConfBlockEntity>();
            return;
        }
        var data = loader.NewMap<ConfBlockEntity>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfBlockEntity(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfBlockEntity? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
