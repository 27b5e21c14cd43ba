using System.Collections;

namespace Bundle;

/// <summary>
/// An asynchronous asset load. A routine can wait on it (it waits while the load is not done);
/// any look at <see cref="IsDone"/>, any wait and any added callback mark it started.
/// </summary>
public sealed class AssetRequest : IEnumerator
{
    private readonly List<Action<AssetRequest>> _callbacks = new();
    private bool _isDone;

    public string AssetPath { get; }
    public object? Asset { get; private set; }
    public bool IsStart { get; internal set; }
    public bool IsAbort { get; private set; }

    public bool IsDone
    {
        get
        {
            IsStart = true;
            return _isDone;
        }
    }

    /// <summary>Done without marking the request started (for the loader's own bookkeeping).</summary>
    internal bool PeekDone => _isDone;

    public AssetRequest(string assetPath) => AssetPath = assetPath;

    public T? GetAsset<T>() where T : class => Asset as T;

    /// <summary>Adds a completion callback; on a finished request it is called at once.</summary>
    public void AddCallback(Action<AssetRequest> callback)
    {
        IsStart = true;
        if (_isDone)
        {
            callback(this);
            return;
        }
        _callbacks.Add(callback);
    }

    public void RemoveCallback(Action<AssetRequest> callback) => _callbacks.Remove(callback);

    /// <summary>Stores the asset, marks the request done and calls the kept callbacks once, in the order added.</summary>
    public void Finish(object? asset)
    {
        Asset = asset;
        _isDone = true;
        if (_callbacks.Count == 0) return;
        var callbacks = _callbacks.ToArray();
        _callbacks.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback(this);
            }
            catch (Exception e)
            {
                Engine.Debug.LogException(e);
            }
        }
    }

    /// <summary>Clears the started flag and drops the asset and the callbacks.</summary>
    public void Release()
    {
        IsStart = false;
        Asset = null;
        _callbacks.Clear();
    }

    /// <summary>Releases the request and marks it aborted; its load routine ends without finishing it.</summary>
    public void Abort()
    {
        Release();
        IsAbort = true;
    }

    // As a wait: keeps the routine waiting while the load is not done.
    object? IEnumerator.Current => _isDone ? Asset : null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }
}
