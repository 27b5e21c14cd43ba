/*
 * Loads the level rows into a static map keyed by ID, from a loader that Create steps through, and
 * serves them through Get until Reset drops the map.
 */
namespace Config;

/// <summary>HatTrick mode levels. Container table "hattrick".</summary>
public sealed class ConfHatTrick
{
    public const string TableName = "hattrick";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfHatTrick>? Data { get; private set; }

    public readonly int ID;
    public readonly int Level;
    public readonly int BlockNum;
    public readonly int ExchangeTimes;
    public readonly int ExchangeDuration;

    public ConfHatTrick(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Level = loader.GetInt("Level");
        BlockNum = loader.GetInt("BlockNum");
        ExchangeTimes = loader.GetInt("ExchangeTimes");
        ExchangeDuration = loader.GetInt("ExchangeDuration");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfHatTrick>();
            return;
        }
        var data = loader.NewMap<ConfHatTrick>();
        // The map is public before the first row is read, so an exception in the loop leaves Data
        // holding the rows added so far.
        Data = data;
        while (loader.Next())
        {
            var row = new ConfHatTrick(loader);
            data.Add(row.ID, row);
        }
    }

    /// <summary>
    /// Takes the row ID, not Level; finding a level means searching Data.Values.
    /// </summary>
    public static ConfHatTrick? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
