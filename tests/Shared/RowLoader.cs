/*
 * Serves rows held in memory through the configuration loader interface, so records can be read
 * without a configuration file. Next moves a cursor through the rows, and the getters look their
 * column up in the current row through Value. Strings, booleans, integers, string arrays and id
 * counts come from the row; the remaining getters return a fixed zero, null or empty array
 * whatever the row holds.
 */
using Config;

namespace Game.Testing;

/// <summary>Feeds configuration rows built in code to the record constructors, field by field.</summary>
internal sealed class RowLoader : IConfigLoader
{
    private readonly List<Dictionary<string, object?>> _rows;
    /// <summary>
    /// Starts before the first row, so Next must have returned true before a getter is called.
    /// </summary>
    private int _index = -1;

    public RowLoader(List<Dictionary<string, object?>> rows) => _rows = rows;

    private object? Value(string name) => _rows[_index].TryGetValue(name, out var v) ? v : null;

    public override bool Next() => ++_index < _rows.Count;
    public override string GetString(string name) => Value(name) as string ?? string.Empty;
    public override byte GetByte(string name) => (byte)GetInt(name);
    public override bool GetBool(string name) => Value(name) is true;
    public override short GetShort(string name) => (short)GetInt(name);
    /// <summary>
    /// Only a boxed int counts: a missing column, a null or a boxed long reads as 0. The byte,
    /// short and long getters cast this result.
    /// </summary>
    public override int GetInt(string name) => Value(name) is int i ? i : 0;
    public override long GetLong(string name) => GetInt(name);
    public override float GetFloat(string name) => 0;
    public override double GetDouble(string name) => 0;
    public override bool[] GetBoolArray(string name) => [];
    public override int[] GetIntArray(string name) => [];
    public override float[] GetFloatArray(string name) => [];
    public override double[] GetDoubleArray(string name) => [];
    public override long[] GetLongArray(string name) => [];
    public override string[] GetStringArray(string name) => Value(name) as string[] ?? [];
    public override ConfigIdCount? GetIdCount(string name) => Value(name) as ConfigIdCount;
    public override ConfigIdCount?[] GetIdCountArray(string name) => Value(name) as ConfigIdCount?[] ?? [];
    public override ConfigIdFloat? GetIdFloat(string name) => null;
    public override ConfigIdFloat?[] GetIdFloatArray(string name) => [];
    public override ConfigIdParams? GetIdParams(string name) => null;
    public override ConfigIdParams?[] GetIdParamsArray(string name) => [];
    public override T GetEnum<T>(string name) => default;
    public override ConfigIdEnum<T>? GetIdEnum<T>(string name) => null;
    public override ConfigIdEnum<T>?[] GetIdEnumArray<T>(string name) => [];
}
