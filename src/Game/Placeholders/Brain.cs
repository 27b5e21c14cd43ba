// Stand-in for the daily brain-training hub.
namespace Brain;

public sealed class BrainTrainingManager
{
    public void Init()
    {
    }

    public void OnUpdate()
    {
    }
}
