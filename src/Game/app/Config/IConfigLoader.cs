namespace Config;

/// <summary>
/// Reader of one table's records. A record constructor calls <see cref="Next"/> and then one Get per field,
/// in its field order; the name is the field's name (binary readers ignore it).
/// </summary>
public abstract class IConfigLoader
{
    public abstract bool Next();
    public abstract string GetString(string name);
    public abstract byte GetByte(string name);
    public abstract bool GetBool(string name);
    public abstract short GetShort(string name);
    public abstract int GetInt(string name);
    public abstract long GetLong(string name);
    public abstract float GetFloat(string name);
    public abstract double GetDouble(string name);
    public abstract bool[] GetBoolArray(string name);
    public abstract int[] GetIntArray(string name);
    public abstract float[] GetFloatArray(string name);
    public abstract double[] GetDoubleArray(string name);
    public abstract long[] GetLongArray(string name);
    public abstract string[] GetStringArray(string name);
    public abstract ConfigIdCount? GetIdCount(string name);
    public abstract ConfigIdCount?[] GetIdCountArray(string name);
    public abstract ConfigIdFloat? GetIdFloat(string name);
    public abstract ConfigIdFloat?[] GetIdFloatArray(string name);
    public abstract ConfigIdParams? GetIdParams(string name);
    public abstract ConfigIdParams?[] GetIdParamsArray(string name);
    public abstract T GetEnum<T>(string name) where T : struct, Enum;
    public abstract ConfigIdEnum<T>? GetIdEnum<T>(string name) where T : struct, Enum;
    public abstract ConfigIdEnum<T>?[] GetIdEnumArray<T>(string name) where T : struct, Enum;
}
