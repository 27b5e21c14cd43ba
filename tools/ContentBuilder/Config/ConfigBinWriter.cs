/*
 * Collects the fields of one table's records, in the order they are written, into a single buffer
 * that ToArray hands back as the table's payload. The methods pass on values without field names,
 * so the order of calls is the format and must match the order in which the reader asks for them.
 * Numeric, bool and string arrays go through WriteArray, with a count in front, while the
 * text-based lists go through WriteTextList as one string. The static WriteEntry then frames a
 * finished payload inside a separate container buffer.
 */
using Config;

namespace ContentBuilder.Config;

/// <summary>Writes record fields in the container's encodings (the reader is <see cref="ConfigBinLoader"/>).</summary>
public sealed class ConfigBinWriter
{
    private readonly ByteArray _buff = new(1024);

    public int Length => _buff.Length;

    public byte[] ToArray() => _buff.Bytes;

    public void WriteString(string value) => _buff.WriteUTF(value);
    public void WriteByte(byte value) => _buff.WriteByte(value);
    public void WriteBool(bool value) => _buff.WriteBool(value);
    public void WriteShort(short value) => _buff.WriteShort(value);
    public void WriteInt(int value) => _buff.WriteInt(value);
    public void WriteLong(long value) => _buff.WriteLong(value);
    public void WriteFloat(float value) => _buff.WriteFloat(value);
    public void WriteDouble(double value) => _buff.WriteDouble(value);

    public void WriteBoolArray(bool[] values) => WriteArray(values, static (b, v) => b.WriteBool(v));

    public void WriteIntArray(int[] values) => WriteArray(values, static (b, v) => b.WriteInt(v));

    public void WriteFloatArray(float[] values) => WriteArray(values, static (b, v) => b.WriteFloat(v));

    public void WriteDoubleArray(double[] values) => WriteArray(values, static (b, v) => b.WriteDouble(v));

    public void WriteLongArray(long[] values) => WriteArray(values, static (b, v) => b.WriteLong(v));

    public void WriteStringArray(string[] values) => WriteArray(values, static (b, v) => b.WriteUTF(v));

    /// <summary>
    /// A leading byte tells null from a value: null is the single byte 0, while Id 5 with Count 3
    /// is the byte 1, then the ints 5 and 3.
    /// </summary>
    public void WriteIdCount(ConfigIdCount? value)
    {
        if (value == null)
        {
            _buff.WriteByte(0);
            return;
        }
        _buff.WriteByte(1);
        _buff.WriteInt(value.Id);
        _buff.WriteInt(value.Count);
    }

    /// <summary>
    /// Each element carries its own null byte, so null elements keep their place in the array.
    /// </summary>
    public void WriteIdCountArray(ConfigIdCount?[] values)
    {
        _buff.WriteInt(values.Length);
        foreach (var v in values) WriteIdCount(v);
    }

    /// <summary>
    /// Same null byte as WriteIdCount, but the second part is a float.
    /// </summary>
    public void WriteIdFloat(ConfigIdFloat? value)
    {
        if (value == null)
        {
            _buff.WriteByte(0);
            return;
        }
        _buff.WriteByte(1);
        _buff.WriteInt(value.Id);
        _buff.WriteFloat(value.Value);
    }

    public void WriteIdFloatArray(ConfigIdFloat?[] values)
    {
        _buff.WriteInt(values.Length);
        foreach (var v in values) WriteIdFloat(v);
    }

    public void WriteIdParams(ConfigIdParams? value) => _buff.WriteUTF(ConfigText.FormatIdParams(value));

    public void WriteIdParamsArray(ConfigIdParams?[] values) => WriteTextList(values, ConfigText.FormatIdParams);

    /// <summary>
    /// Stores the member's name, not its number, so renaming a member changes the container while
    /// renumbering it does not.
    /// </summary>
    public void WriteEnum<T>(T value) where T : struct, Enum => _buff.WriteUTF(value.ToString());

    public void WriteIdEnum<T>(ConfigIdEnum<T>? value) where T : struct, Enum => _buff.WriteUTF(ConfigText.FormatIdEnum(value));

    public void WriteIdEnumArray<T>(ConfigIdEnum<T>?[] values) where T : struct, Enum => WriteTextList(values, ConfigText.FormatIdEnum);

    /// <summary>An element count, then each element written by <paramref name="write"/>.</summary>
    private void WriteArray<T>(T[] values, Action<ByteArray, T> write)
    {
        _buff.WriteInt(values.Length);
        foreach (var v in values) write(_buff, v);
    }

    /// <summary>The text forms of the elements joined by '|', as one string.</summary>
    private void WriteTextList<T>(T[] values, Func<T, string> format)
    {
        var parts = new string[values.Length];
        for (int i = 0; i < values.Length; i++) parts[i] = format(values[i]);
        // No element count is written, unlike WriteArray; the number of elements can only be told
        // by splitting the text at the separator.
        _buff.WriteUTF(string.Join(ConfigText.ListSeparator, parts));
    }

    /// <summary>One container entry: name, record count, payload length, payload.</summary>
    public static void WriteEntry(ByteArray container, string name, int count, byte[] payload)
    {
        // Writes to the container passed in, not to a writer's own buffer, because the payload
        // must be complete before its length can go in front of it.
        container.WriteUTF(name);
        container.WriteInt(count);
        container.WriteInt(payload.Length);
        container.WriteBytes(payload);
    }
}
