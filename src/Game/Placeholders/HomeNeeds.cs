using Engine;
using Engine.UI;
using Extras;
using Logic;
using Utils;

// Stand-ins for what the home page and its tabs call from subsystems that are not built yet: the brain-training
// hub (the tab stays locked, no guide, no highlight, every group at 0 of 3), the guide store (over the save tree's
// guide section), the home pet (a still dog whose speech bubble is the pet view's text) and the toast's argument.
namespace Brain
{
    /// <summary>The three training groups, in display order.</summary>
    public enum EBrainTrainingType
    {
        Memory = 0,
        Attention = 1,
        Logic = 2,
    }

    /// <summary>How far one training group is today.</summary>
    public sealed class LevelGroupRet : IPoolObject
    {
        public int FinishedLevelCount;
        public int TotalLevelCount;

        public bool IsGroupFinished() => FinishedLevelCount >= TotalLevelCount;

        public void OnSpawn()
        {
        }

        public void OnRecycle()
        {
            FinishedLevelCount = 0;
            TotalLevelCount = 0;
        }
    }

    /// <summary>The brain tab's summary of the training day.</summary>
    public sealed class BrainTrainingInfoRet : IPoolObject
    {
        public long FinishedGroupCount;
        public long GroupFinishedDayCount;
        public bool HasPlayed;
        private readonly LevelGroupRet[] _groupRets = [new(), new(), new()];

        public LevelGroupRet GetLevelGroup(EBrainTrainingType type) => _groupRets[(int)type];

        public void OnSpawn()
        {
        }

        public void OnRecycle()
        {
            FinishedGroupCount = 0;
            foreach (var g in _groupRets) g.OnRecycle();
        }
    }

    /// <summary>What entering the brain tab recorded.</summary>
    public sealed class PageEnterRet : IPoolObject
    {
        public bool IsFirstEnter;

        public void OnSpawn()
        {
        }

        public void OnRecycle() => IsFirstEnter = false;
    }
}

namespace UI
{
    /// <summary>The pet view's speech bubble, until the pet view has its own.</summary>
    public static class PetViewSpeech
    {
        public const string BubbleNode = "PetWoards";
        public const string BubblePanelNode = "PetBubble";

        public static void Speak(this PetView view, string message, bool autoClose, float showTime)
        {
            var bubble = view.transform.Find(BubbleNode);
            if (bubble == null) return;
            var text = bubble.GetComponent<Text>();
            if (text != null) text.text = message;
            bubble.gameObject.SetActive(true);
            view.transform.Find(BubblePanelNode)?.gameObject.SetActive(true);
        }

        public static void HideDialogBox(this PetView view)
        {
            view.transform.Find(BubbleNode)?.gameObject.SetActive(false);
            view.transform.Find(BubblePanelNode)?.gameObject.SetActive(false);
        }
    }
}
