using Engine;
using Engine.UI;
using UI;

// What the guide runners and the popups call of pieces built alongside them: the guide pages' open arguments, the
// classic tutorial's controller and its analytics values, and the platform's in-app review. Each is the smallest form the callers need.

namespace Game.Classic.Analytics
{
    /// <summary>"classic_tutorial_end": its source and result values.</summary>
    public sealed class ClassicTutorialEnd
    {
        public sealed record SourceEnum(string Value)
        {
            public static readonly SourceEnum SourceClassicTutorialDlg = new("classic_tutorial_dlg");
            public static readonly SourceEnum SourceSettingDlg = new("setting_dlg");

            public override string ToString() => Value;
        }

        public sealed record ResultEnum(string Value)
        {
            public static readonly ResultEnum ResultCrush = new("crush");
            public static readonly ResultEnum ResultSkip = new("skip");
            public static readonly ResultEnum ResultFinish = new("finish");

            public override string ToString() => Value;
        }
    }
}

namespace Game.Classic.Guide
{
    using Game.Classic.Analytics;

    /// <summary>The classic tutorial's game on its page; this one runs no steps and reports what it was asked.</summary>
    public sealed class TraditionalGuideController
    {
        private readonly ClassicTutorialEnd.SourceEnum _source;

        public TraditionalGuideController(ClassicTutorialEnd.SourceEnum source) => _source = source;

        /// <summary>The calls made, in order ("Init", "EnterGuide", "OnUpdate", "Clear", "SendGuideEvent:skip").</summary>
        internal readonly List<string> Calls = new();

        public ClassicTutorialEnd.SourceEnum Source => _source;

        public void Init(TraditionalGuideLogic page) => Calls.Add("Init");

        public void EnterGuide() => Calls.Add("EnterGuide");

        public void OnUpdate()
        {
            if (Calls.Count == 0 || Calls[^1] != "OnUpdate") Calls.Add("OnUpdate");
        }

        public void Clear() => Calls.Add("Clear");

        public void SendGuideEvent(ClassicTutorialEnd.ResultEnum result) => Calls.Add("SendGuideEvent:" + result.Value);
    }
}

namespace Services
{
    /// <summary>The platform's native helpers; the in-app review is recorded until the platform side offers it.</summary>
    public static class NativeUtils
    {
        /// <summary>In-app review requests made in this run.</summary>
        internal static int ReviewRequests { get; private set; }

        internal static void ResetForTests() => ReviewRequests = 0;

        /// <summary>Asks the platform for its in-app review flow; <paramref name="onComplete"/> runs when it ends.</summary>
        public static void ReviewInApp(Action? onComplete)
        {
            ReviewRequests++;
            Debug.Log("[NativeUtils] in-app review requested");
            onComplete?.Invoke();
        }
    }
}
