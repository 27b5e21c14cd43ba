/*
 * Maps an animation id to its name through a static table that Create builds from a loader and
 * Reset clears.
 */
namespace Config;

/// <summary>Pet animation names. Container table "doganim".</summary>
public sealed class ConfDogAnim
{
    public const string TableName = "doganim";

    /// <summary>Rows by id in container order; absent until the table is loaded.</summary>
    public static OrderedDictionary<int, ConfDogAnim>? Data { get; private set; }

    public readonly int ID;
    public readonly string Name;

    public ConfDogAnim(ConfigLoader loader)
    {
        ID = loader.GetInt("ID");
        Name = loader.GetString("Name");
    }

    public static void Create(ConfigLoader? loader)
    {
        if (loader == null)
        {
            Data = new OrderedDictionary<int, ConfDogAnim>();
            return;
        }
        var data = loader.NewMap<ConfDogAnim>();
        Data = data;
        while (loader.Next())
        {
            var row = new ConfDogAnim(loader);
            data.Add(row.ID, row);
        }
    }

    /// <summary>
    /// Gives null both for an unknown id and while the table is not loaded; Configs.IsLoaded tells
    /// the two cases apart.
    /// </summary>
    public static ConfDogAnim? Get(int id) => Data != null && Data.TryGetValue(id, out var row) ? row : null;

    internal static void Reset() => Data = null;
}
