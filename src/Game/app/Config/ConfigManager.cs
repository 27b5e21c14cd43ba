using Engine;

namespace Config;

/// <summary>
/// Loads the configuration container once at start-up, makes its 27 tables available through the
/// record classes (<c>ConfBlockShape.Get</c>, <c>ConfBlockShape.Data</c>, ...) and builds the derived
/// lookup structures. The tables are read-only after <see cref="Init"/>.
/// </summary>
public sealed partial class ConfigManager
{
    public const string CoreConfigPath = "Config/Core/config.bytes";
    public const string CoreBConfigPath = "Config/CoreB/config_b.bytes";

    /// <summary>
    /// Loads the container (the core one when <paramref name="isDefault"/>), then builds the derived
    /// structures. Never throws: a broken container is logged and replaced by the shipped one. A container that is
    /// not the shipped one (a downloaded bundle, the alternative container) must also pass
    /// <see cref="ConfigValidator"/> and have its lookup structures built without a fault; otherwise the shipped
    /// container is used instead.
    /// </summary>
    public void Init(bool isDefault)
    {
        string path = isDefault ? CoreConfigPath : CoreBConfigPath;
        bool usable = LoadUsable(path, out byte[]? loaded);
        byte[]? shipped = ConfigSource.ReadShipped();
        bool isShipped = usable && shipped != null && loaded.AsSpan().SequenceEqual(shipped);
        if (usable && !isShipped)
        {
            if (PassesValidation(path) && TryPrepareConfigWrap(path)) return;
            usable = false;
        }
        if (!usable) FallBackToShipped(loaded, shipped);
        ValidateInDebug();
        TryPrepareConfigWrap(ConfigSource.ShippedPath);
    }

    /// <summary>Most validator faults written to the log for one container.</summary>
    private const int LoggedFaults = 20;

    /// <summary>Runs the validator over the loaded tables; false (with the faults logged) when it finds any.</summary>
    private static bool PassesValidation(string path)
    {
        List<string> faults;
        try
        {
            faults = ConfigValidator.ValidateLoaded();
        }
        catch (Exception e)
        {
            faults = [$"the check itself failed ({e.GetType().Name}: {e.Message})"];
        }
        if (faults.Count == 0) return true;
        Debug.LogError($"config: {path} is not used, the shipped container takes its place; {faults.Count} faults: {string.Join("; ", faults.Take(LoggedFaults))}");
        return false;
    }

    /// <summary>Test hook: runs before the lookup structures are built.</summary>
    internal static Action? BeforeConfigWrap;

    private bool TryPrepareConfigWrap(string path)
    {
        try
        {
            BeforeConfigWrap?.Invoke();
            PrepareConfigWrap();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"config: preparing the lookup structures of {path} failed ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Loads the container at <paramref name="path"/>; true when it was found, read to its end, every
    /// table read without error and all 27 tables are there. Otherwise the reason is logged.
    /// </summary>
    private static bool LoadUsable(string path, out byte[]? loaded)
    {
        loaded = null;
        var tableErrors = new List<(string Table, string Message)>();
        ConfigLoader.LastTableErrors = tableErrors;
        try
        {
            loaded = LoadCoreConfigFromBundle(path, out bool complete);
            if (loaded == null)
            {
                if (path != ConfigSource.ShippedPath) Debug.LogError($"config: {path} not found");
                return false;
            }
            if (!complete)
            {
                Debug.LogError($"config: {path} is truncated ({loaded.Length} bytes)");
                return false;
            }
            if (tableErrors.Count > 0)
            {
                Debug.LogError($"config: {path} has unreadable tables: {string.Join(", ", tableErrors.Select(t => $"{t.Table} ({t.Message})"))}");
                return false;
            }
            if (!Configs.AllLoaded())
            {
                Debug.LogError($"config: {path} lacks tables: {string.Join(", ", Configs.MissingTables())}");
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"config: {path} is malformed ({e.Message})");
            return false;
        }
        finally
        {
            ConfigLoader.LastTableErrors = null;
        }
    }

    /// <summary>Registers the tables and loads the container at <paramref name="path"/>; gives its bytes, or null when absent.</summary>
    public byte[]? LoadCoreConfigFromBundle(string path) => LoadCoreConfigFromBundle(path, out _);

    private static byte[]? LoadCoreConfigFromBundle(string path, out bool complete)
    {
        EnsureRegistered();
        complete = true;
        byte[]? bytes = ConfigSource.ReadContainer(path);
        if (bytes == null) return null;
        complete = ConfigLoader.LoadConfig(bytes);
        return bytes;
    }

    /// <summary>The same from the built-in resources.</summary>
    public byte[]? LoadCoreConfigFromResources(string path)
    {
        EnsureRegistered();
        byte[]? bytes = ConfigSource.ReadBuiltIn(path);
        if (bytes == null) return null;
        ConfigLoader.LoadConfig(bytes);
        return bytes;
    }

    /// <summary>
    /// Builds the derived structures over the loaded tables, in this order: the block-shape rows, the
    /// board's shape registry, then the generator wrappers (constants, experiences, rate rules, shapes,
    /// level rules, round algorithms).
    /// </summary>
    public void PrepareConfigWrap() => BuildConfigWraps();

    /// <summary>Implemented beside the shape helpers and generator wrappers.</summary>
    static partial void BuildConfigWraps();

    public void Release() { }

    private static void EnsureRegistered()
    {
        if (ConfigLoader.GetLoaderItem(ConfBlockShape.TableName) == null) Configs.Init();
    }

    private static void FallBackToShipped(byte[]? failed, byte[]? shipped)
    {
        if (shipped == null)
        {
            Debug.LogError("config: no shipped configuration container found");
            return;
        }
        if (failed != null && failed.AsSpan().SequenceEqual(shipped)) return;
        Configs.ResetTables();
        try
        {
            if (!ConfigLoader.LoadConfig(shipped)) Debug.LogError("config: shipped container is truncated");
            if (!Configs.AllLoaded())
                Debug.LogError($"config: shipped container lacks tables: {string.Join(", ", Configs.MissingTables())}");
        }
        catch (Exception e)
        {
            Debug.LogError($"config: shipped container is malformed ({e.Message})");
        }
    }

    // The shipped container passed the validator when it was built; debug builds check it again.
    [System.Diagnostics.Conditional("DEBUG")]
    private static void ValidateInDebug()
    {
        foreach (string error in ConfigValidator.ValidateLoaded())
            Debug.LogError("config: " + error);
    }
}
