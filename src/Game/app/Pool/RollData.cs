namespace Utils;

/// <summary>A pooled roll entry: a candidate value and its weight.</summary>
public sealed class RollData<T> : IPoolObject
{
    public T Id = default!;
    public int Weight;

    public void OnSpawn() { }

    public void OnRecycle()
    {
        Id = default!;
        Weight = 0;
    }
}

/// <summary>A pooled entry of a weighted ordering: the id, its configured weight and the key drawn for it.</summary>
public sealed class RollOrderItem : IPoolObject
{
    public int Id;
    public int ConfWeight;
    public int RollWeight;

    public void OnSpawn() { }

    public void OnRecycle()
    {
        Id = 0;
        ConfWeight = 0;
        RollWeight = 0;
    }
}
