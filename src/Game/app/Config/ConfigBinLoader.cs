/*
 * Decodes table fields from a ByteArray in the order the getters are called. The name arguments
 * are ignored, so a creation function must call the getters in exactly the order and with the
 * types the payload was written in; one wrong call shifts every later value. Scalars are read
 * directly, arrays go through ReadCount and ReadArray, and the parameter and enum types are stored
 * as text that ConfigText parses.
 */
namespace Config;

/// <summary>
/// Reads one table's payload from the container: records back to back, fields in constructor order.
/// Records are read until the payload is used up. Element counts are checked against the bytes left,
/// so a forged count fails at once instead of allocating.
/// </summary>
public sealed class ConfigBinLoader : IConfigLoader, IDisposable
{
    private readonly string _file;
    private readonly ByteArray _buff;

    public ConfigBinLoader(string file, ByteArray buff)
    {
        _file = file;
        // Kept without a copy and read from its current position; this loader takes ownership and
        // disposes it.
        _buff = buff;
    }

    public string File => _file;

    /// <summary>
    /// Only tests for leftover bytes and moves nothing, so calling it twice is harmless. Even one
    /// stray byte after the last record counts as another record.
    /// </summary>
    public override bool Next() => _buff.ReadAvailable;

    public override string GetString(string name) => _buff.ReadUTF();
    public override byte GetByte(string name) => _buff.ReadByte();
    public override bool GetBool(string name) => _buff.ReadBool();
    public override short GetShort(string name) => _buff.ReadShort();
    public override int GetInt(string name) => _buff.ReadInt();
    public override long GetLong(string name) => _buff.ReadLong();
    public override float GetFloat(string name) => _buff.ReadFloat();
    public override double GetDouble(string name) => _buff.ReadDouble();

    /// <summary>Reads an element count whose elements need at least <paramref name="minElementSize"/> bytes each.</summary>
    private int ReadCount(int minElementSize)
    {
        int count = _buff.ReadInt();
        if (count < 0) throw new InvalidDataException($"{_file}: negative element count {count}");
        // The product is taken as long because int would wrap: 0x40000000 elements of 4 bytes
        // would give 0 and pass. The check is a lower bound; elements larger than the minimum can
        // still run out of data in Take.
        if ((long)count * minElementSize > _buff.Remaining)
            throw new EndOfStreamException($"{_file}: element count {count} exceeds the payload");
        return count;
    }

    /// <summary>An element count, then that many elements read by <paramref name="read"/>.</summary>
    private T[] ReadArray<T>(int minElementSize, Func<ByteArray, T> read)
    {
        int n = ReadCount(minElementSize);
        var result = new T[n];
        for (int i = 0; i < n; i++) result[i] = read(_buff);
        return result;
    }

    public override bool[] GetBoolArray(string name) => ReadArray(1, static b => b.ReadBool());

    public override int[] GetIntArray(string name) => ReadArray(4, static b => b.ReadInt());

    public override float[] GetFloatArray(string name) => ReadArray(4, static b => b.ReadFloat());

    public override double[] GetDoubleArray(string name) => ReadArray(8, static b => b.ReadDouble());

    public override long[] GetLongArray(string name) => ReadArray(8, static b => b.ReadLong());

    /// <summary>
    /// The minimum of 4 is the length prefix, which even an empty string has.
    /// </summary>
    public override string[] GetStringArray(string name) => ReadArray(4, static b => b.ReadUTF());

    public override ConfigIdCount? GetIdCount(string name) => ReadIdCount(_buff);

    /// <summary>
    /// A leading byte of 0 means no value and is all that is stored; otherwise two ints follow, 9
    /// bytes in total. Arguments are evaluated left to right, so their order here is the order in
    /// the payload.
    /// </summary>
    private static ConfigIdCount? ReadIdCount(ByteArray b) => b.ReadByte() == 0 ? null : new ConfigIdCount(b.ReadInt(), b.ReadInt());

    /// <summary>
    /// An absent element still takes its one marker byte, hence the minimum of 1.
    /// </summary>
    public override ConfigIdCount?[] GetIdCountArray(string name) => ReadArray(1, static b => ReadIdCount(b));

    public override ConfigIdFloat? GetIdFloat(string name) => ReadIdFloat(_buff);

    private static ConfigIdFloat? ReadIdFloat(ByteArray b) => b.ReadByte() == 0 ? null : new ConfigIdFloat(b.ReadInt(), b.ReadFloat());

    public override ConfigIdFloat?[] GetIdFloatArray(string name) => ReadArray(1, static b => ReadIdFloat(b));

    public override ConfigIdParams? GetIdParams(string name) => ConfigText.ParseIdParams(_buff.ReadUTF());
    /// <summary>
    /// The whole array is one string, so no element count precedes it and ReadCount plays no part.
    /// </summary>
    public override ConfigIdParams?[] GetIdParamsArray(string name) => ConfigText.ParseIdParamsArray(_buff.ReadUTF());
    public override T GetEnum<T>(string name) => ConfigText.ParseEnum<T>(_buff.ReadUTF());
    public override ConfigIdEnum<T>? GetIdEnum<T>(string name) => ConfigText.ParseIdEnum<T>(_buff.ReadUTF());
    public override ConfigIdEnum<T>?[] GetIdEnumArray<T>(string name) => ConfigText.ParseIdEnumArray<T>(_buff.ReadUTF());

    public void Dispose() => _buff.Dispose();
}
