/*
 * Holds the name lists in a static map that Create fills from a loader and Get looks up by row ID,
 * returning null both for an unknown ID and before any load.
 */
namespace Config;

/// <summary>Suggested pet names per language. Container table "dogname".</summary>
public sealed class ConfDogName
{
    public const string TableName = "dogname";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfDogName>? Data { get; private set; }

    public readonly int ID;
    public readonly string Language;
    /// <summary>
    /// Readonly guards the reference alone; callers of Get share this array, so writing to an
    /// element changes it for them all.
    /// </summary>
    public readonly string[] Name;

    public ConfDogName(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Language = loader.GetString("Language");
        Name = loader.GetStringArray("Name");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfDogName>();
            return;
        }
        var data = loader.NewMap<ConfDogName>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfDogName(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfDogName? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
