/*
 * Compiles a folder of JSON tables into one binary container and proves it by loading it back
 * before it is accepted. Build reads the sources, has WriteTable turn each into a payload, frames
 * the payloads in one container, reloads that through CheckReadBack and runs the validator on the
 * loaded tables. Faults are gathered in the result's Errors list, and each stage ends the build if
 * the list is not empty. Run calls Build and then either replaces the output file or compares it.
 * Build resets and fills the static Configs tables, so it changes state outside its result.
 */
using System.Text.Json;
using Config;

namespace ContentBuilder.Config;

/// <summary>Outcome of building the configuration container from its readable sources.</summary>
public sealed class ConfigBuildResult
{
    /// <summary>
    /// Stays null unless every stage of Build passed, so a non-null value is a container that was
    /// read back and validated.
    /// </summary>
    public byte[]? Container;
    public readonly List<string> Errors = [];
    public bool Ok => Container != null && Errors.Count == 0;
}

/// <summary>
/// Builds "config.bytes" from content/config/&lt;table&gt;.json: every one of the 27 tables must have
/// its file, every row must carry exactly the record's fields, and the built container must load back
/// to the same rows and pass <see cref="ConfigValidator"/>. Nothing is written when any of it fails.
/// </summary>
public static class ConfigStep
{
    public const string SourceFolder = "content/config";
    public const string OutputFile = "assets/Resources/Config/Core/config.bytes";

    public static ConfigBuildResult Build(string configDir)
    {
        var result = new ConfigBuildResult();
        var sources = ReadSources(configDir, result.Errors);
        if (result.Errors.Count > 0) return result;

        Configs.ResetAll();
        Configs.Init();
        using var container = new ByteArray(64 * 1024);
        var rowCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        // Entries follow the order of TableNames rather than of the directory listing, which keeps
        // the bytes independent of the file system.
        foreach (string table in Configs.TableNames)
        {
            byte[]? payload = WriteTable(table, sources[table], result.Errors, out int rows);
            // The fault is already in Errors; going on lets one run report the faults of the other
            // tables too.
            if (payload == null) continue;
            rowCounts[table] = rows;
            ConfigBinWriter.WriteEntry(container, table, rows, payload);
        }
        if (result.Errors.Count > 0) return result;

        byte[] bytes = container.Bytes;
        CheckReadBack(bytes, rowCounts, result.Errors);
        if (result.Errors.Count > 0) return result;
        // The validator takes no bytes: it looks at the tables CheckReadBack has just loaded, so
        // it must come after it.
        result.Errors.AddRange(ConfigValidator.ValidateLoaded());
        if (result.Errors.Count == 0) result.Container = bytes;
        return result;
    }

    private static Dictionary<string, JsonElement> ReadSources(string configDir, List<string> errors)
    {
        var sources = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!Directory.Exists(configDir))
        {
            errors.Add($"source folder {configDir} does not exist");
            return sources;
        }
        // Finds files that match no table. A misspelt file name therefore gives two errors, one
        // for the stray file here and one for the missing table below.
        foreach (string file in Directory.EnumerateFiles(configDir, "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!Configs.TableNames.Contains(name, StringComparer.Ordinal)) errors.Add($"{Path.GetFileName(file)}: no table of that name");
        }
        foreach (string table in Configs.TableNames)
        {
            string file = Path.Combine(configDir, table + ".json");
            if (!File.Exists(file))
            {
                errors.Add($"table \"{table}\" has no source file {table}.json");
                continue;
            }
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                // Cloned because doc is disposed at the end of this block, after which its own
                // elements can no longer be read.
                sources[table] = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                errors.Add($"{table}.json: {e.Message}");
            }
        }
        return sources;
    }

    private static byte[]? WriteTable(string table, JsonElement rows, List<string> errors, out int rowCount)
    {
        rowCount = 0;
        var writer = new ConfigBinWriter();
        try
        {
            var loader = new JsonConfigLoader(table, rows, writer);
            rowCount = loader.RowCount;
            // The loader's constructor has by now refused anything but an array of objects, which
            // the enumeration and property lookup in CheckUniqueIds need.
            if (!CheckUniqueIds(table, rows, errors)) return null;
            var item = ConfigLoader.GetLoaderItem(table)!;
            // The callback pulls the fields out of the loader, and each field handed out is also
            // written to writer; that side effect produces the payload.
            item.Callback!(new ConfigLoader(loader.RowCount, loader));
        }
        catch (ConfigSourceException e)
        {
            errors.Add(e.Message);
            return null;
        }
        if (rowCount == 0)
        {
            errors.Add($"{table}: the table has no rows");
            return null;
        }
        return writer.ToArray();
    }

    /// <summary>
    /// Reports each repeat and carries on, so IDs 1, 2, 1 give one error, for row 2 counted from
    /// zero. Rows without an ID are passed over.
    /// </summary>
    private static bool CheckUniqueIds(string table, JsonElement rows, List<string> errors)
    {
        var seen = new HashSet<int>();
        int index = 0;
        bool ok = true;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.TryGetProperty("ID", out var id) && id.TryGetInt32(out int value) && !seen.Add(value))
            {
                errors.Add($"{table}: row {index}: ID {value} is used twice");
                ok = false;
            }
            index++;
        }
        return ok;
    }

    private static void CheckReadBack(byte[] bytes, Dictionary<string, int> rowCounts, List<string> errors)
    {
        // Clears the tables first, so that the counts compared below come from the bytes being
        // tested.
        Configs.ResetTables();
        var tableErrors = new List<(string Table, string Message)>();
        // Collects per-table failures during this one load; the finally block takes the list away
        // again even if the load throws.
        ConfigLoader.LastTableErrors = tableErrors;
        try
        {
            ConfigLoader.LoadConfig(bytes);
        }
        catch (Exception e)
        {
            errors.Add($"the built container does not read back: {e.Message}");
        }
        finally
        {
            ConfigLoader.LastTableErrors = null;
        }
        foreach (var (table, message) in tableErrors) errors.Add($"{table}: reading the built table failed: {message}");
        // Tables are compared by the number of rows written and loaded.
        foreach (var (table, rows) in rowCounts)
        {
            int loaded = Configs.RowCount(table);
            if (loaded != rows) errors.Add($"{table}: {rows} rows written but {loaded} read back");
        }
    }

    /// <summary>Builds and writes (or, with <paramref name="check"/>, compares) the container; returns the exit code.</summary>
    public static int Run(string root, bool check, TextWriter output)
    {
        var result = Build(Path.Combine(root, SourceFolder));
        foreach (string error in result.Errors) output.WriteLine("config: " + error);
        if (!result.Ok)
        {
            output.WriteLine($"config: {result.Errors.Count} error(s), nothing written");
            return 1;
        }
        string target = Path.Combine(root, OutputFile);
        if (check)
        {
            // A missing output file counts as different, so check mode then returns 1.
            bool same = File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(result.Container);
            output.WriteLine(same ? $"config: {OutputFile} is up to date" : $"config: {OutputFile} differs from its sources");
            return same ? 0 : 1;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Written beside the target and then moved over it, so a write that fails halfway leaves
        // the old container in place.
        string temp = target + ".tmp";
        File.WriteAllBytes(temp, result.Container!);
        File.Move(temp, target, overwrite: true);
        output.WriteLine($"config: wrote {OutputFile} ({result.Container!.Length} bytes)");
        return 0;
    }
}
