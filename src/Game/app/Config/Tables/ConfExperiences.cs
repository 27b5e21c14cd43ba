/*
 * Keeps one object per row in a static map: Create walks the loader and adds the rows, Get reads
 * by ID, and Reset returns the table to its unloaded state.
 */
namespace Config;

/// <summary>Generator experience levels per player group: score range and puzzle coefficients. Container table "experiences".</summary>
public sealed class ConfExperiences
{
    public const string TableName = "experiences";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfExperiences>? Data { get; private set; }

    public readonly int ID;
    public readonly int GroupId;
    public readonly int LevelId;
    /// <summary>
    /// Kept as the raw text of the column; nothing is parsed or range-checked here, so a reader has
    /// to do both.
    /// </summary>
    public readonly string LevelRange;
    public readonly int LevelExperience;
    public readonly int k_time;
    public readonly float k_score;
    public readonly int k_Exception;
    public readonly int L;
    public readonly int P_inf;

    public ConfExperiences(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        GroupId = loader.GetInt("GroupId");
        LevelId = loader.GetInt("LevelId");
        LevelRange = loader.GetString("LevelRange");
        LevelExperience = loader.GetInt("LevelExperience");
        k_time = loader.GetInt("k_time");
        k_score = loader.GetFloat("k_score");
        k_Exception = loader.GetInt("k_Exception");
        L = loader.GetInt("L");
        P_inf = loader.GetInt("P_inf");
    }

    public static void Create(ConfigLoader? loader)
    {
        // Null gives an empty map rather than a null Data, so Get answers null in either case but
        // Data can then be enumerated.
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfExperiences>();
            return;
        }
        var data = loader.NewMap<ConfExperiences>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfExperiences(loader);
            // The key is the row's own ID, so a repeated ID throws here instead of replacing the
            // earlier row.
            data.Add(row.ID, row);
        }
    }

    public static ConfExperiences? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
