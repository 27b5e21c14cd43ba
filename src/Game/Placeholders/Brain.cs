using Engine;
using UI;

// Stand-ins for the Memory (BlockMemory) game until its issue builds it: the views that page views bind, and a
// module that stands at 0 of 3 with no level left.
namespace Brain;

[AutoGenerateUIComponent("GameView")]
public sealed class BlockMemoryGameView : MonoBehaviour { }

[AutoGenerateUIComponent("MemoryInfoPanel")]
public sealed class InfoPanelView : MonoBehaviour { }

[AutoGenerateUIComponent("TutorialUI")]
public sealed class BlockMemoryTutorialUI : MonoBehaviour { }

[AutoGenerateUIComponent("BlockMemoryResultView")]
public sealed class BlockMemoryResultView : MonoBehaviour { }

/// <summary>A game not built yet: 0 of 3 levels, none left today.</summary>
public abstract class NoLevelModule : IBrainGameModule
{
    public void Init()
    {
    }

    public void Play(long dayId)
    {
    }

    public void OnUpdate()
    {
    }

    public void RefreshLevel(long dayId)
    {
    }

    public void GetLevelInfo(LevelGroupRet ret)
    {
        ret.FinishedLevelCount = 0;
        ret.TotalLevelCount = 3;
        ret.NextLevel.HasNextLevel = false;
    }
}

/// <summary>The Memory game until it is built.</summary>
public sealed class BlockMemoryModule : NoLevelModule { }
