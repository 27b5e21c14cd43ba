using Engine;

namespace Game.MorvikCore.Views;

/// <summary>A collected item flying from its block to where it is counted.</summary>
public sealed class BlockCollect : MonoBehaviour
{
    private Sequence? _seq;

    /// <summary>
    /// Flies along a Catmull-Rom curve through a point just beside the start, one beside the middle and the end,
    /// bending away from the side of the target, over <paramref name="time"/> seconds; then calls back.
    /// </summary>
    public void DoCollectAni(float time, Vector3 endPos, Action? callBack)
    {
        transform.SetAsLastSibling();
        _seq = Tweens.Sequence();
        var start = transform.position;
        float d = start.x >= endPos.x ? 1f : -1f;
        var path = new[]
        {
            new Vector3(start.x + 5f * d, start.y - 5f, start.z),
            new Vector3((start.x + endPos.x) / 2f + 10f * d, (start.y + endPos.y) / 2f, (start.z + endPos.z) / 2f),
            endPos,
        };
        var flight = transform.DOPath(path, time, PathType.CatmullRom, PathMode.Full3D, 10);
        flight.OnComplete(() => callBack?.Invoke());
        _seq.Append(flight);
    }

    public void Clear()
    {
        if (_seq != null)
        {
            _seq.Kill();
            _seq = null;
        }
    }

    protected override void OnDestroy() => Clear();
}
