using Engine;

namespace Logic;

public partial class SchedulerHelper : MonoBehaviour
{
    /// <summary>Adds the draining component to <paramref name="host"/>.</summary>
    public static SchedulerHelper Create(GameObject host) => host.AddComponent<SchedulerHelper>();

    protected override void Update() => Drain();
}
