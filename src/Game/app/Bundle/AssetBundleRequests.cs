using System.Collections;

namespace Bundle;

/// <summary>An asynchronous bundle open; a routine waits on it until the worker has finished.</summary>
public sealed class AssetBundleCreateRequest : IEnumerator
{
    private readonly Task<AssetBundle?> _task;

    internal AssetBundleCreateRequest(Task<AssetBundle?> task) => _task = task;

    public bool isDone => _task.IsCompleted;

    /// <summary>The opened bundle, or null when it could not be opened (or is not done yet).</summary>
    public AssetBundle? assetBundle => _task.IsCompletedSuccessfully ? _task.Result : null;

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !_task.IsCompleted;
    void IEnumerator.Reset()
    {
    }
}

/// <summary>An asynchronous asset load from an open bundle; the asset is decoded on the frame after the request.</summary>
public sealed class AssetBundleRequest : IEnumerator
{
    private readonly AssetBundle _bundle;
    private readonly string _path;
    private readonly Type _type;
    private bool _started;
    private bool _done;

    internal AssetBundleRequest(AssetBundle bundle, string path, Type type)
    {
        _bundle = bundle;
        _path = path;
        _type = type;
    }

    public bool isDone => _done;
    public object? asset { get; private set; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext()
    {
        if (_done) return false;
        if (!_started)
        {
            _started = true;
            return true;
        }
        asset = _bundle.LoadAsset(_path, _type);
        _done = true;
        return false;
    }

    void IEnumerator.Reset()
    {
    }
}
