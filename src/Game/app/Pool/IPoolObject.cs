namespace Utils;

/// <summary>A record that lives in an <see cref="ObjectPool{T}"/> between uses.</summary>
public interface IPoolObject
{
    /// <summary>The record is being handed out.</summary>
    void OnSpawn();

    /// <summary>The record is being taken back; it clears its own fields.</summary>
    void OnRecycle();
}
