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
        _buff = buff;
    }

    public string File => _file;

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
        if ((long)count * minElementSize > _buff.Remaining)
            throw new EndOfStreamException($"{_file}: element count {count} exceeds the payload");
        return count;
    }

    public override bool[] GetBoolArray(string name)
    {
        int n = ReadCount(1);
        var result = new bool[n];
        for (int i = 0; i < n; i++) result[i] = _buff.ReadBool();
        return result;
    }

    public override int[] GetIntArray(string name)
    {
        int n = ReadCount(4);
        var result = new int[n];
        for (int i = 0; i < n; i++) result[i] = _buff.ReadInt();
        return result;
    }

    public override float[] GetFloatArray(string name)
    {
        int n = ReadCount(4);
        var result = new float[n];
        for (int i = 0; i < n; i++) result[i] = _buff.ReadFloat();
        return result;
    }

    public override double[] GetDoubleArray(string name)
    {
        int n = ReadCount(8);
        var result = new double[n];
        for (int i = 0; i < n; i++) result[i] = _buff.ReadDouble();
        return result;
    }

    public override long[] GetLongArray(string name)
    {
        int n = ReadCount(8);
        var result = new long[n];
        for (int i = 0; i < n; i++) result[i] = _buff.ReadLong();
        return result;
    }

    public override string[] GetStringArray(string name)
    {
        int n = ReadCount(4);
        var result = new string[n];
        for (int i = 0; i < n; i++) result[i] = _buff.ReadUTF();
        return result;
    }

    public override ConfigIdCount? GetIdCount(string name) =>
        _buff.ReadByte() == 0 ? null : new ConfigIdCount(_buff.ReadInt(), _buff.ReadInt());

    public override ConfigIdCount?[] GetIdCountArray(string name)
    {
        int n = ReadCount(1);
        var result = new ConfigIdCount?[n];
        for (int i = 0; i < n; i++) result[i] = GetIdCount(name);
        return result;
    }

    public override ConfigIdFloat? GetIdFloat(string name) =>
        _buff.ReadByte() == 0 ? null : new ConfigIdFloat(_buff.ReadInt(), _buff.ReadFloat());

    public override ConfigIdFloat?[] GetIdFloatArray(string name)
    {
        int n = ReadCount(1);
        var result = new ConfigIdFloat?[n];
        for (int i = 0; i < n; i++) result[i] = GetIdFloat(name);
        return result;
    }

    public override ConfigIdParams? GetIdParams(string name) => ConfigText.ParseIdParams(_buff.ReadUTF());
    public override ConfigIdParams?[] GetIdParamsArray(string name) => ConfigText.ParseIdParamsArray(_buff.ReadUTF());
    public override T GetEnum<T>(string name) => ConfigText.ParseEnum<T>(_buff.ReadUTF());
    public override ConfigIdEnum<T>? GetIdEnum<T>(string name) => ConfigText.ParseIdEnum<T>(_buff.ReadUTF());
    public override ConfigIdEnum<T>?[] GetIdEnumArray<T>(string name) => ConfigText.ParseIdEnumArray<T>(_buff.ReadUTF());

    public void Dispose() => _buff.Dispose();
}
