/*
 * Simulates an A/B test service that assigns an install to a group and picks each experiment's
 * value by that group. The configuration and the saved state are read lazily and at most once per
 * instance, then served from memory. Public calls that touch the group id or country go through
 * ReadState first, and changes are written back at once by WriteState. The tag, value and JSON
 * queries all draw on Values, which joins the configuration with the group id. File errors are
 * logged and leave the service running with what it has in memory.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace AndroidSim.Kits;

/// <summary>
/// "com.qelvorn.sorvan.abtest.AbTestBridge": the A/B test service. The player's group id is derived from the
/// install's UUID on first need (or set by "--ab-group N", or forced) and kept in the platform folder
/// ("abtest.json"); every experiment's value is picked by group from the app's "abTest/abTestConfig.json"
/// ({"experiments": {"name": [value for group 0, for group 1, ...]}}, group id modulo the list's length). "init"
/// answers "OnInitResult" on the next frame, unless the settings' "abTestAnswers" is false.
/// </summary>
public sealed class AbTestSide
{
    public const string ClassName = "com.qelvorn.sorvan.abtest.AbTestBridge";
    public const string ReceiverName = "ABTestManager";
    public const string StateFile = "abtest.json";
    public const string ConfigPath = "abTest/abTestConfig.json";
    public const string GroupOption = "ab-group";
    /// <summary>
    /// Exclusive upper bound: derived ids and the command-line option lie between 0 and 999999999.
    /// </summary>
    private const int GroupIdMax = 1000000000;

    private readonly PlatformFolder _folder;
    private readonly List<string> _calls = new();
    /// <summary>
    /// Kept in memory only; WriteState does not save these marks, so they last as long as this
    /// instance.
    /// </summary>
    private readonly HashSet<string> _stained = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first read. A failed read leaves an empty dictionary, so it is not tried
    /// again.
    /// </summary>
    private Dictionary<string, JsonElement[]>? _config;
    /// <summary>
    /// Null means no id has been loaded, set or derived yet.
    /// </summary>
    private string? _groupId;
    private string _country = string.Empty;
    private bool _stateRead;

    public AbTestSide(PlatformFolder folder, PlatformSettings settings)
    {
        _folder = folder;
        if (settings.Root is { } root && root.TryGetProperty("abTestAnswers", out var answers) && answers.ValueKind == JsonValueKind.False)
            Answers = false;
        string? option = CommandLineOptions.Current.Get(GroupOption);
        if (option != null)
        {
            // NumberStyles.None refuses signs and spaces, so a negative number cannot pass. The
            // parsed number is formatted again, which turns "007" into "7". setGroupId also saves
            // it, so the id outlives the run that had the option.
            if (long.TryParse(option, NumberStyles.None, CultureInfo.InvariantCulture, out long group) && group < GroupIdMax)
                setGroupId(group.ToString(CultureInfo.InvariantCulture));
            else
                Debug.LogError($"[Platform] --{GroupOption} needs a group id from 0 to {GroupIdMax - 1}, not \"{option}\"; ignored");
        }
    }

    /// <summary>Whether "init" is answered; false leaves the game waiting.</summary>
    public bool Answers { get; set; } = true;

    /// <summary>The text "OnInitResult" carries ("false": the local configuration answered).</summary>
    public string InitAnswer { get; set; } = "false";

    /// <summary>Every call in order ("init {...}", "mergeData {...}", "setAfParams a b c", "dyeingTag x").</summary>
    public IReadOnlyList<string> Calls => _calls;

    public string StatePath => Path.Combine(_folder.Path, StateFile);

    /// <summary>
    /// The settings text is recorded but not parsed. Loading the configuration here reports a
    /// broken file at start-up; Values would otherwise load it on first use.
    /// </summary>
    public void init(string settingsJson)
    {
        _calls.Add("init " + settingsJson);
        ServiceKits.Record("abtest init");
        _config ??= ReadConfig();
        if (Answers) PlatformMessages.Send(ReceiverName, "OnInitResult", InitAnswer);
    }

    /// <summary>The old storage's data; its group id is taken when this install has none kept yet.</summary>
    public void mergeData(string json)
    {
        _calls.Add("mergeData " + json);
        // Without this read a saved id would look missing and the old storage's id would replace
        // it.
        ReadState();
        if (_groupId != null) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // Only a non-empty string counts as an id; a number or a missing property is passed
            // over without a log entry.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("groupId", out var g) &&
                g.ValueKind == JsonValueKind.String && g.GetString() is { Length: > 0 } id)
                setGroupId(id);
        }
        catch (JsonException e)
        {
            Debug.LogError($"[Platform] the A/B data to merge is not JSON: {e.Message}");
        }
    }

    public void setAfParams(string afStatus, string mediaSource, string campaignId) =>
        _calls.Add($"setAfParams {afStatus} {mediaSource} {campaignId}");

    /// <summary>
    /// The id is derived from the UUID only when none is saved or set, then written so that later
    /// runs read the same one.
    /// </summary>
    public string getGroupId()
    {
        ReadState();
        if (_groupId == null)
        {
            _groupId = GroupOf(_folder.Uuid).ToString(CultureInfo.InvariantCulture);
            WriteState();
        }
        return _groupId;
    }

    public void setGroupId(string groupId)
    {
        // The read must come before the assignment: a later first read would overwrite the new id
        // with the saved one, and writing without it would lose the saved country.
        ReadState();
        _groupId = groupId;
        WriteState();
    }

    public string getCountry()
    {
        ReadState();
        return _country;
    }

    /// <summary>
    /// Null is stored as an empty text. The state is read first so that the saved group id survives
    /// the write.
    /// </summary>
    public void setCountry(string country)
    {
        ReadState();
        _country = country ?? string.Empty;
        WriteState();
    }

    /// <summary>
    /// A name missing from the configuration is recorded but yields no tag, because Tags walks the
    /// configured experiments and uses this set only as a filter.
    /// </summary>
    public void dyeingTag(string experiment)
    {
        _calls.Add("dyeingTag " + experiment);
        _stained.Add(experiment);
    }

    /// <summary>"name_value" of every experiment, joined by ",".</summary>
    public string getAllTag() => Tags(_ => true);

    /// <summary>The tags of the experiments marked as reached.</summary>
    public string getDyeingTag() => Tags(_stained.Contains);

    /// <summary>
    /// Strings come back without quotes and other kinds as their JSON text, so 3 gives "3" and true
    /// gives "true". Null means the experiment is not configured or its list is empty.
    /// </summary>
    public string? getExperimentValue(string experiment)
    {
        foreach (var (name, v) in Values())
            if (name == experiment) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        return null;
    }

    /// <summary>The values of every experiment for the player's group, as one JSON object.</summary>
    public string getAbTestData()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, value) in Values())
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, since disposal flushes its last bytes into the
        // buffer.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// An experiment "speed" whose value is 2 becomes "speed_2"; strings are added without their
    /// quotes.
    /// </summary>
    private string Tags(Func<string, bool> which)
    {
        var parts = new List<string>();
        foreach (var (name, value) in Values())
            if (which(name)) parts.Add(name + "_" + (value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()));
        return string.Join(",", parts);
    }

    /// <summary>
    /// Picks one value per experiment by group modulo list length: group 7 with three values takes
    /// index 7 % 3 = 1. Experiments with an empty list are left out, which also avoids a division
    /// by zero.
    /// </summary>
    private List<(string Name, JsonElement Value)> Values()
    {
        _config ??= ReadConfig();
        var result = new List<(string, JsonElement)>();
        // Leaves before getGroupId, so an empty configuration does not cause an id to be derived
        // and saved.
        if (_config.Count == 0) return result;
        // Not negative, since IndexOf parses digits only and hashes the rest, including numbers
        // too large for a long; the remainder is therefore a valid index.
        long group = IndexOf(getGroupId());
        foreach (var (name, values) in _config)
            if (values.Length > 0) result.Add((name, values[(int)(group % values.Length)]));
        return result;
    }

    /// <summary>A numeric id is its own index; any other text counts by its hash.</summary>
    private static long IndexOf(string groupId) =>
        long.TryParse(groupId, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : GroupOf(groupId);

    /// <summary>A stable group id from 0 to below a billion for a text (FNV-1a).</summary>
    internal static long GroupOf(string text)
    {
        // The result must stay the same between runs, which string.GetHashCode does not promise.
        // Changing this arithmetic would move installs without a saved id, and those with a
        // non-numeric id, to other groups. The multiplication relies on uint wrapping on overflow.
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return hash % GroupIdMax;
    }

    /// <summary>
    /// All or nothing: one experiment that is not a list fails the whole file, and the caller gets
    /// an empty dictionary, not null.
    /// </summary>
    private static Dictionary<string, JsonElement[]> ReadConfig()
    {
        var config = new Dictionary<string, JsonElement[]>(StringComparer.Ordinal);
        string path = Path.Combine(Application.streamingAssetsPath, ConfigPath);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("experiments", out var experiments) || experiments.ValueKind != JsonValueKind.Object)
                throw new JsonException("no \"experiments\" object");
            foreach (var e in experiments.EnumerateObject())
            {
                if (e.Value.ValueKind != JsonValueKind.Array) throw new JsonException($"\"{e.Name}\" is not a list of values by group");
                // The elements are cloned because they outlive the document, which is disposed on
                // return. A repeated name keeps its last list.
                config[e.Name] = e.Value.EnumerateArray().Select(v => v.Clone()).ToArray();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Platform] the A/B configuration {path} cannot be read ({e.Message}); every experiment keeps its default");
            // Drops the experiments read before the failure, so no partial configuration is used.
            config.Clear();
        }
        return config;
    }

    private void ReadState()
    {
        if (_stateRead) return;
        // Set before the read, so a missing or damaged file is not tried again on each call.
        _stateRead = true;
        if (!File.Exists(StatePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(StatePath));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            // A missing, empty or non-string id leaves the field null, and getGroupId then derives
            // one.
            if (root.TryGetProperty("groupId", out var g) && g.ValueKind == JsonValueKind.String && g.GetString() is { Length: > 0 } id) _groupId = id;
            if (root.TryGetProperty("country", out var c) && c.ValueKind == JsonValueKind.String) _country = c.GetString() ?? string.Empty;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Platform] the A/B state {StatePath} cannot be read ({e.Message}); the group id is derived again");
            // Done before the next WriteState puts a new file at the same path.
            DamagedFile.SetAside(StatePath, "[Platform]", "cannot be read");
        }
    }

    /// <summary>
    /// Writes the whole state each time. A failed write is only logged, and the values in memory
    /// stay in use for this run.
    /// </summary>
    private void WriteState()
    {
        try
        {
            var state = new MemoryStream();
            using (var w = new Utf8JsonWriter(state))
            {
                w.WriteStartObject();
                // Left out while no id exists, so setting the country alone does not fix a group.
                if (_groupId != null) w.WriteString("groupId", _groupId);
                w.WriteString("country", _country);
                w.WriteEndObject();
            }
            // GetBuffer returns the stream's whole array, which can be longer than the text, so it
            // is cut to Length.
            AtomicFile.Write(StatePath, state.GetBuffer().AsSpan(0, (int)state.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[Platform] the A/B state cannot be written: {e.Message}");
        }
    }
}
