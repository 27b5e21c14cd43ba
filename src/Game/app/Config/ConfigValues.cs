namespace Config;

/// <summary>An id with a count (a shape cell, a round weight, a drop).</summary>
public sealed class ConfigIdCount
{
    public int Id;
    public int Count;

    public ConfigIdCount() { }

    public ConfigIdCount(int id, int count)
    {
        Id = id;
        Count = count;
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", Id, Count);
}

/// <summary>An id with a float value.</summary>
public sealed class ConfigIdFloat
{
    public int Id;
    public float Value;

    public ConfigIdFloat() { }

    public ConfigIdFloat(int id, float value)
    {
        Id = id;
        Value = value;
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", Id, Value);
}

/// <summary>An id with integer parameters; text form "id;p1,p2,...".</summary>
public sealed class ConfigIdParams
{
    public int Id;
    public int[] Parameters = [];
}

/// <summary>An id with an enumeration member; text form "id;Member".</summary>
public sealed class ConfigIdEnum<T> where T : struct, Enum
{
    public int Id;
    public T TypeValue;
}
