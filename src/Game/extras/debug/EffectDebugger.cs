using Engine;
using Game.Basic.Ret;
using Presentation;
using Utils;

namespace DebugTools;

/// <summary>
/// Placed in a scene beside the classic play view: while Q is held, the fill and clear effects replay every frame
/// (with an empty fill record, so only the placement feedback plays).
/// </summary>
public sealed class EffectDebugger : MonoBehaviour
{
    private GameView? _view;

    protected override void Awake() => _view = FindObjectOfType<GameView>();

    protected override void Update()
    {
        if (_view == null || !Input.GetKey(KeyCode.Q)) return;
        var fill = ObjectPool<FillRet>.Get();
        _view.DebugPlayFillAnimation(fill);
        // The routine copied what it reads before its first wait, so the record can go back now.
        ObjectPool<FillRet>.Release(fill);
    }
}
