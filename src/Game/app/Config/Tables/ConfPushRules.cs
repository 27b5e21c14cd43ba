/*
 * Holds the rule rows in a static map that Create fills from the loader and Get reads by ID; the
 * second constructor builds a row from plain values without touching that map.
 */
namespace Config;

/// <summary>Local notification rules. Container table "pushrules".</summary>
public sealed class ConfPushRules
{
    public const string TableName = "pushrules";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfPushRules>? Data { get; private set; }

    public readonly int ID;
    public readonly int Type;
    public readonly int[] Day;
    public readonly string[] Title;
    public readonly string[] TextKey;
    public readonly int[] Time;

    public ConfPushRules(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Type = loader.GetInt("Type");
        Day = loader.GetIntArray("Day");
        Title = loader.GetStringArray("Title");
        TextKey = loader.GetStringArray("TextKey");
        Time = loader.GetIntArray("Time");
    }

    /// <summary>A row made in code (tests of the scheduling).</summary>
    internal ConfPushRules(int id, int type, int[] day, string[] textKey, int[] time)
    {
        // The arrays are stored by reference, not copied, so a later change by the caller shows in
        // the row.
        ID = id;
        Type = type;
        Day = day;
        // There is no title parameter; an empty array keeps the field non-null, so reading its
        // Length gives 0.
        Title = [];
        TextKey = textKey;
        Time = time;
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfPushRules>();
            return;
        }
        var data = loader.NewMap<ConfPushRules>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfPushRules(loader);
            // Throws on a repeated ID, leaving the first row in place.
            data.Add(row.ID, row);
        }
    }

    public static ConfPushRules? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
