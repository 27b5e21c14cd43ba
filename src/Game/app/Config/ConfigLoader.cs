namespace Config;

/// <summary>Creation function of one table.</summary>
public delegate void ConfigCreateFunc(ConfigLoader loader);

/// <summary>A registered table: its container name and its creation function.</summary>
public sealed class ConfigLoaderItem
{
    public string ItemFile = string.Empty;
    public ConfigCreateFunc? Callback;
}

/// <summary>
/// The reader handed to a table's creation function, and the registry and loop that read a container:
/// table entries (name, record count, payload length, payload) back to back until the data ends.
/// </summary>
public sealed class ConfigLoader
{
    public static Dictionary<string, ConfigLoaderItem>? LoadItems;

    /// <summary>The record count of the entry header (only sizes the table's map).</summary>
    public readonly int Count;

    private readonly IConfigLoader _loader;

    /// <summary>Upper bound for the initial map size: records take at least one byte each.</summary>
    private readonly int _capacityLimit;

    public ConfigLoader(int count, IConfigLoader loader) : this(count, loader, int.MaxValue) { }

    internal ConfigLoader(int count, IConfigLoader loader, int capacityLimit)
    {
        Count = count;
        _loader = loader;
        _capacityLimit = capacityLimit;
    }

    /// <summary>
    /// A new map sized for <see cref="Count"/> records, never beyond what the payload can hold.
    /// A negative count is an error, so the table stays absent.
    /// </summary>
    public OrderedDictionary<int, T> NewMap<T>()
    {
        if (Count < 0) throw new InvalidDataException($"negative record count {Count}");
        return new OrderedDictionary<int, T>(Math.Min(Count, _capacityLimit));
    }

    // ---- registry ------------------------------------------------------------------------------

    public static void Add(string file, ConfigCreateFunc callback)
    {
        LoadItems ??= new Dictionary<string, ConfigLoaderItem>(200, StringComparer.Ordinal);
        LoadItems.Add(file, new ConfigLoaderItem { ItemFile = file, Callback = callback });
    }

    public static ConfigLoaderItem? GetLoaderItem(string file) =>
        LoadItems != null && LoadItems.TryGetValue(file, out var item) ? item : null;

    /// <summary>Forgets every registration (tests and reloads).</summary>
    internal static void ResetRegistry() => LoadItems = null;

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>
    /// Reads a whole container and creates every registered table found in it, in container order.
    /// A broken entry header (data ending inside it, a negative length) stops the loop and is thrown
    /// to the caller; tables created before it stay. A payload cut short by the end of the data is
    /// read as far as it goes; the answer is then false (the container is truncated), else true.
    /// </summary>
    public static bool LoadConfig(byte[]? bytes)
    {
        if (bytes == null) return true;
        bool complete = true;
        using var stream = new ByteArray(bytes);
        while (stream.ReadAvailable)
        {
            string name = stream.ReadUTF();
            int count = stream.ReadInt();
            int length = stream.ReadInt();
            if (length < 0) throw new InvalidDataException($"table \"{name}\": negative payload length {length}");
            if (length > stream.Remaining) complete = false;
            byte[] payload = stream.ReadBytes(Math.Min(length, stream.Remaining));
            var item = GetLoaderItem(name);
            if (payload.Length >= 1 && item?.Callback != null) CreateConfig(payload, item.ItemFile, count, item.Callback);
        }
        return complete;
    }

    /// <summary>
    /// Creates one table from its payload. An error among the records ends that table, keeping what its
    /// creation function stored before the error; it does not stop the container.
    /// </summary>
    public static void CreateConfig(byte[]? bytes, string file, int dataCount, ConfigCreateFunc callback)
    {
        if (bytes == null || bytes.Length == 0) return;
        using var loader = new ConfigBinLoader(file, new ByteArray(bytes));
        try
        {
            callback(new ConfigLoader(dataCount, loader, bytes.Length));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LastTableErrors?.Add((file, e.Message));
        }
    }

    /// <summary>
    /// When set, the errors that ended tables are collected here (nothing is logged by the loader):
    /// the manager uses them to decide whether a container is usable, the content builder reports them.
    /// </summary>
    internal static List<(string Table, string Message)>? LastTableErrors;

    /// <summary>"id;count" as an IdCount; "" gives none.</summary>
    public static ConfigIdCount? CreateIdCount(string text) => ConfigText.ParseIdCount(text);

    /// <summary>A '|' list of "id;count" texts.</summary>
    public static ConfigIdCount?[] CreateIdCountArray(string text) => ConfigText.ParseIdCountArray(text);

    // ---- forwarding ----------------------------------------------------------------------------

    public bool Next() => _loader.Next();
    public string GetString(string name) => _loader.GetString(name);
    public byte GetByte(string name) => _loader.GetByte(name);
    public bool GetBool(string name) => _loader.GetBool(name);
    public short GetShort(string name) => _loader.GetShort(name);
    public int GetInt(string name) => _loader.GetInt(name);
    public long GetLong(string name) => _loader.GetLong(name);
    public float GetFloat(string name) => _loader.GetFloat(name);
    public double GetDouble(string name) => _loader.GetDouble(name);
    public bool[] GetBoolArray(string name) => _loader.GetBoolArray(name);
    public int[] GetIntArray(string name) => _loader.GetIntArray(name);
    public float[] GetFloatArray(string name) => _loader.GetFloatArray(name);
    public double[] GetDoubleArray(string name) => _loader.GetDoubleArray(name);
    public long[] GetLongArray(string name) => _loader.GetLongArray(name);
    public string[] GetStringArray(string name) => _loader.GetStringArray(name);
    public ConfigIdCount? GetIdCount(string name) => _loader.GetIdCount(name);
    public ConfigIdCount?[] GetIdCountArray(string name) => _loader.GetIdCountArray(name);
    public ConfigIdFloat? GetIdFloat(string name) => _loader.GetIdFloat(name);
    public ConfigIdFloat?[] GetIdFloatArray(string name) => _loader.GetIdFloatArray(name);
    public ConfigIdParams? GetIdParams(string name) => _loader.GetIdParams(name);
    public ConfigIdParams?[] GetIdParamsArray(string name) => _loader.GetIdParamsArray(name);
    public T GetEnum<T>(string name) where T : struct, Enum => _loader.GetEnum<T>(name);
    public ConfigIdEnum<T>? GetIdEnum<T>(string name) where T : struct, Enum => _loader.GetIdEnum<T>(name);
    public ConfigIdEnum<T>?[] GetIdEnumArray<T>(string name) where T : struct, Enum => _loader.GetIdEnumArray<T>(name);
}
