/*
 * Keeps rows that pair a list of motion ids with a weight, filled by Create and looked up by id
 * through Get.
 */
namespace Config;

/// <summary>Weighted groups of pet motions. Container table "doganimgroup".</summary>
public sealed class ConfDogAnimGroup
{
    public const string TableName = "doganimgroup";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfDogAnimGroup>? Data { get; private set; }

    public readonly int ID;
    public readonly int[] MotionId;
    /// <summary>
    /// One weight for the whole row, not one per entry of MotionId.
    /// </summary>
    public readonly int Weight;

    public ConfDogAnimGroup(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        MotionId = loader.GetIntArray("MotionId");
        Weight = loader.GetInt("Weight");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfDogAnimGroup>();
            return;
        }
        var data = loader.NewMap<ConfDogAnimGroup>();
        Data = data;
        // Next has to succeed before the constructor reads a record's fields; if the first call
        // returns false, Data stays an empty map.
        while (loader.Next())
        {
            var row = new ConfDogAnimGroup(loader);
            data.Add(row.ID, row);
        }
    }

    public static ConfDogAnimGroup? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
