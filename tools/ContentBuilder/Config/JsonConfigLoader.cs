/*
 * Feeds JSON rows to the record constructors through the IConfigLoader interface while copying
 * each value they ask for into a ConfigBinWriter. The caller steps through the rows with Next and
 * reads fields by name; Field looks the property up, an As method checks its JSON type and range,
 * and Keep or the getter itself writes it. The set of names used in the current row ties the two
 * sides together: a field may be read only once, and Next refuses a row with properties nobody
 * read. Any fault is thrown as a ConfigSourceException, which ends the table.
 */
using System.Text.Json;
using Config;

namespace ContentBuilder.Config;

/// <summary>A fault in a readable configuration source, with the table, row and field it was found in.</summary>
public sealed class ConfigSourceException(string message) : Exception(message);

/// <summary>
/// Reads one table's rows from JSON (an array of objects keyed by the record's field names) for the
/// record constructors, and writes every field it hands out in the container encoding. The record
/// constructors thus decide the byte layout, exactly as they do when the container is read back.
/// </summary>
public sealed class JsonConfigLoader : IConfigLoader
{
    private readonly string _table;
    private readonly JsonElement[] _rows;
    private readonly ConfigBinWriter _writer;
    /// <summary>
    /// Names read so far in the current row; cleared by Next.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    /// <summary>
    /// Is -1 before the first Next, and equals the row count once Next has returned false.
    /// </summary>
    private int _index = -1;

    public JsonConfigLoader(string table, JsonElement rows, ConfigBinWriter writer)
    {
        _table = table;
        _writer = writer;
        if (rows.ValueKind != JsonValueKind.Array) throw new ConfigSourceException($"{table}: the file must hold a JSON array of rows");
        _rows = rows.EnumerateArray().ToArray();
        for (int i = 0; i < _rows.Length; i++)
        {
            if (_rows[i].ValueKind != JsonValueKind.Object) throw new ConfigSourceException($"{table}: row {i} is not a JSON object");
        }
    }

    public int RowCount => _rows.Length;

    /// <summary>
    /// Moving on also closes the row being left, so the last row is checked only by the call that
    /// returns false; a caller has to loop until then. It must not be called again after that,
    /// since the index then lies past the last row.
    /// </summary>
    public override bool Next()
    {
        if (_index >= 0) CheckAllFieldsUsed();
        _index++;
        _used.Clear();
        return _index < _rows.Length;
    }

    /// <summary>
    /// Catches misspelt or outdated properties: each one in the JSON row must have been asked for
    /// by the record.
    /// </summary>
    private void CheckAllFieldsUsed()
    {
        foreach (var property in _rows[_index].EnumerateObject())
        {
            if (!_used.Contains(property.Name)) throw Fault(property.Name, "is not a field of this table");
        }
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, which lets it stand in expressions.
    /// A missing Name in the third row of table Item reads: Item: row 2 (ID 7): field "Name" is
    /// missing.
    /// </summary>
    private ConfigSourceException Fault(string field, string message) =>
        new($"{_table}: row {_index}{RowId()}: field \"{field}\" {message}");

    /// <summary>
    /// Gives an empty string when the row has no numeric ID, so that reporting one fault cannot
    /// raise another.
    /// </summary>
    private string RowId() =>
        _rows[_index].TryGetProperty("ID", out var id) && id.ValueKind == JsonValueKind.Number ? $" (ID {id.GetRawText()})" : string.Empty;

    /// <summary>
    /// A second read would put the value into the payload twice, so it is refused. Missing fields
    /// are an error too; there are no defaults.
    /// </summary>
    private JsonElement Field(string name)
    {
        if (!_used.Add(name)) throw Fault(name, "is read twice");
        if (!_rows[_index].TryGetProperty(name, out var value)) throw Fault(name, "is missing");
        return value;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything that is not a number. The
    /// text "5", the fraction 1.5 and the too large 3000000000 are all refused.
    /// </summary>
    private int AsInt(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw Fault(name, $"must be a 32-bit integer, not {e.GetRawText()}");

    private long AsLong(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long v) ? v : throw Fault(name, $"must be a 64-bit integer, not {e.GetRawText()}");

    /// <summary>
    /// The finite test is needed because a number too large for a float, such as 1e40, can be
    /// parsed as infinity instead of failing.
    /// </summary>
    private float AsFloat(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw Fault(name, $"must be a number, not {e.GetRawText()}");

    private double AsDouble(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double v) && double.IsFinite(v) ? v : throw Fault(name, $"must be a number, not {e.GetRawText()}");

    private bool AsBool(JsonElement e, string name) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(name, $"must be true or false, not {e.GetRawText()}"),
    };

    private string AsString(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fault(name, $"must be a string, not {e.GetRawText()}");

    /// <summary>
    /// Looks the field up itself, unlike the As methods for single values, so the array getters
    /// pass only the name. An empty JSON array gives an empty result, null is a fault, and a bad
    /// element is reported under the field's name.
    /// </summary>
    private T[] AsArray<T>(string name, Func<JsonElement, T> element)
    {
        var e = Field(name);
        if (e.ValueKind != JsonValueKind.Array) throw Fault(name, $"must be an array, not {e.GetRawText()}");
        var result = new T[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = element(item);
        return result;
    }

    /// <summary>
    /// Accepts null, [5, 3] or {"Id": 5, "Count": 3}, the last two giving the same value. An array
    /// of any other length falls through to the default case and is refused.
    /// </summary>
    private ConfigIdCount? AsIdCount(JsonElement e, string name)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Array when e.GetArrayLength() == 2:
                return new ConfigIdCount(AsInt(e[0], name), AsInt(e[1], name));
            case JsonValueKind.Object:
                // Extra names are refused before missing ones are looked for, so a misspelt
                // "count" is reported as not allowed. The comparison is case-sensitive.
                if (e.EnumerateObject().Any(p => p.Name != "Id" && p.Name != "Count")) throw Fault(name, "takes only Id and Count");
                if (!e.TryGetProperty("Id", out var id) || !e.TryGetProperty("Count", out var count)) throw Fault(name, "needs Id and Count");
                return new ConfigIdCount(AsInt(id, name), AsInt(count, name));
            default:
                throw Fault(name, $"must be null, [id, count] or {{\"Id\", \"Count\"}}, not {e.GetRawText()}");
        }
    }

    /// <summary>
    /// Takes the same three forms as AsIdCount, with a finite float as the second part.
    /// </summary>
    private ConfigIdFloat? AsIdFloat(JsonElement e, string name)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Array when e.GetArrayLength() == 2:
                return new ConfigIdFloat(AsInt(e[0], name), AsFloat(e[1], name));
            case JsonValueKind.Object:
                if (e.EnumerateObject().Any(p => p.Name != "Id" && p.Name != "Value")) throw Fault(name, "takes only Id and Value");
                if (!e.TryGetProperty("Id", out var id) || !e.TryGetProperty("Value", out var value)) throw Fault(name, "needs Id and Value");
                return new ConfigIdFloat(AsInt(id, name), AsFloat(value, name));
            default:
                throw Fault(name, $"must be null, [id, value] or {{\"Id\", \"Value\"}}, not {e.GetRawText()}");
        }
    }

    private T AsEnum<T>(JsonElement e, string name) where T : struct, Enum
    {
        string text = AsString(e, name);
        // Checked against the names first because Enum.Parse also takes numeric text such as "3"
        // and comma-separated lists. Case must match.
        if (!Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)) throw Fault(name, $"\"{text}\" is not a member of {typeof(T).Name}");
        return Enum.Parse<T>(text);
    }

    /// <summary>Writes a value just read in the container's encoding and hands it on to the record.</summary>
    private static T Keep<T>(T value, Action<T> write)
    {
        // The value was converted and checked as an argument, before this call, so a refused value
        // leaves nothing in the payload.
        write(value);
        return value;
    }

    public override string GetString(string name) => Keep(AsString(Field(name), name), _writer.WriteString);

    public override byte GetByte(string name)
    {
        int v = AsInt(Field(name), name);
        // Tested before the cast, which would otherwise turn 256 into 0 without notice.
        if (v is < 0 or > 255) throw Fault(name, "must fit in a byte");
        _writer.WriteByte((byte)v);
        return (byte)v;
    }

    public override bool GetBool(string name) => Keep(AsBool(Field(name), name), _writer.WriteBool);

    public override short GetShort(string name)
    {
        int v = AsInt(Field(name), name);
        // Same guard for 16 bits: a plain cast would make 40000 into -25536.
        if (v is < short.MinValue or > short.MaxValue) throw Fault(name, "must fit in a short");
        _writer.WriteShort((short)v);
        return (short)v;
    }

    public override int GetInt(string name) => Keep(AsInt(Field(name), name), _writer.WriteInt);

    public override long GetLong(string name) => Keep(AsLong(Field(name), name), _writer.WriteLong);

    public override float GetFloat(string name) => Keep(AsFloat(Field(name), name), _writer.WriteFloat);

    public override double GetDouble(string name) => Keep(AsDouble(Field(name), name), _writer.WriteDouble);

    public override bool[] GetBoolArray(string name) => Keep(AsArray(name, e => AsBool(e, name)), _writer.WriteBoolArray);

    public override int[] GetIntArray(string name) => Keep(AsArray(name, e => AsInt(e, name)), _writer.WriteIntArray);

    public override float[] GetFloatArray(string name) => Keep(AsArray(name, e => AsFloat(e, name)), _writer.WriteFloatArray);

    public override double[] GetDoubleArray(string name) => Keep(AsArray(name, e => AsDouble(e, name)), _writer.WriteDoubleArray);

    public override long[] GetLongArray(string name) => Keep(AsArray(name, e => AsLong(e, name)), _writer.WriteLongArray);

    public override string[] GetStringArray(string name) => Keep(AsArray(name, e => AsString(e, name)), _writer.WriteStringArray);

    public override ConfigIdCount? GetIdCount(string name) => Keep(AsIdCount(Field(name), name), _writer.WriteIdCount);

    public override ConfigIdCount?[] GetIdCountArray(string name) => Keep(AsArray(name, e => AsIdCount(e, name)), _writer.WriteIdCountArray);

    public override ConfigIdFloat? GetIdFloat(string name) => Keep(AsIdFloat(Field(name), name), _writer.WriteIdFloat);

    public override ConfigIdFloat?[] GetIdFloatArray(string name) => Keep(AsArray(name, e => AsIdFloat(e, name)), _writer.WriteIdFloatArray);

    public override ConfigIdParams? GetIdParams(string name)
    {
        string text = AsString(Field(name), name);
        // The source text goes into the payload unchanged, not through ConfigText's formatter, so
        // the reader parses the same string that is parsed here.
        _writer.WriteString(text);
        return ConfigText.ParseIdParams(text);
    }

    public override ConfigIdParams?[] GetIdParamsArray(string name)
    {
        // The whole list is one JSON string, not a JSON array, and is stored as that one string.
        string text = AsString(Field(name), name);
        _writer.WriteString(text);
        return ConfigText.ParseIdParamsArray(text);
    }

    /// <summary>
    /// The JSON holds the member's name, and WriteEnum stores a name as well, not a number.
    /// </summary>
    public override T GetEnum<T>(string name) => Keep(AsEnum<T>(Field(name), name), _writer.WriteEnum);

    public override ConfigIdEnum<T>? GetIdEnum<T>(string name)
    {
        string text = AsString(Field(name), name);
        _writer.WriteString(text);
        return ConfigText.ParseIdEnum<T>(text);
    }

    public override ConfigIdEnum<T>?[] GetIdEnumArray<T>(string name)
    {
        // Written and parsed like the params list: one string for all elements, kept as it stands
        // in the source.
        string text = AsString(Field(name), name);
        _writer.WriteString(text);
        return ConfigText.ParseIdEnumArray<T>(text);
    }
}
