using Engine;
using UI;

// Stand-ins for the daily brain-training hub and the brain games' views that page views bind.
namespace Brain;

public sealed class BrainTrainingManager
{
    public void Init()
    {
    }

    public void OnUpdate()
    {
    }

    /// <summary>True when no group has a level left today; the stand-in hub has levels left.</summary>
    public bool AllFinished() => false;
}

[AutoGenerateUIComponent("GameView")]
public sealed class TrekGameView : MonoBehaviour { }

[AutoGenerateUIComponent("GameView")]
public sealed class BlockMemoryGameView : MonoBehaviour { }

[AutoGenerateUIComponent("MemoryInfoPanel")]
public sealed class InfoPanelView : MonoBehaviour { }

[AutoGenerateUIComponent("TutorialUI")]
public sealed class BlockMemoryTutorialUI : MonoBehaviour { }

[AutoGenerateUIComponent("BlockMemoryResultView")]
public sealed class BlockMemoryResultView : MonoBehaviour { }

[AutoGenerateUIComponent("BrainCommonView")]
public sealed class BrainCommonView : MonoBehaviour { }

public sealed class JigsawGameView : MonoBehaviour { }

