using Engine;
using UI;

// Stand-ins for the Attention (Jigsaw) and Memory (BlockMemory) games until their issues build them: their views
// that page views bind, and two modules that stand at 0 of 3 with no level left.
namespace Brain;

[AutoGenerateUIComponent("GameView")]
public sealed class BlockMemoryGameView : MonoBehaviour { }

[AutoGenerateUIComponent("MemoryInfoPanel")]
public sealed class InfoPanelView : MonoBehaviour { }

[AutoGenerateUIComponent("TutorialUI")]
public sealed class BlockMemoryTutorialUI : MonoBehaviour { }

[AutoGenerateUIComponent("BlockMemoryResultView")]
public sealed class BlockMemoryResultView : MonoBehaviour { }

public sealed class JigsawGameView : MonoBehaviour { }

/// <summary>The Attention game until it is built: 0 of 3 levels, none left today.</summary>
public sealed class JigsawModule : IBrainGameModule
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

/// <summary>The Memory game until it is built: 0 of 3 levels, none left today.</summary>
public sealed class BlockMemoryModule : IBrainGameModule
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
