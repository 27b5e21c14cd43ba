using Game.Basic.Ret;
using Engine;
using Engine.UI;
using Game.Classic;
using Extras;
using Presentation;

// Stand-in for the pet of the classic play page until the pet issue builds it: it keeps its view and the heart
// state it was given and counts what it was told, so the play view can drive it as it will drive the real one.
namespace Extras
{

    public sealed class GamePagePetController : IGamePagePetController
    {
        public PetView? View { get; private set; }
        public bool InHeartBeat { get; private set; }
        public int Fills { get; private set; }
        public int GameEnds { get; private set; }
        public int EnteredPages { get; private set; }

        public void Create(PetView? petView) => View = petView;

        public void Init(bool inHeartBeat) => InHeartBeat = inHeartBeat;

        public void Tick()
        {
        }

        public void OnFill(FillRet fillRet)
        {
            Fills++;
            InHeartBeat = fillRet.ComboRet.HeartMode;
        }

        public void OnGameEnd(EndGameRet endGameRet)
        {
            GameEnds++;
            InHeartBeat = false;
        }

        public void OnEnterPage() => EnteredPages++;

        public void Clear()
        {
        }
    }
}

// The home pet until the pet subsystem is built: a still dog whose speech bubble is the text under its view.
namespace UI
{
    /// <summary>The home tab's pet: a still dog that speaks through its view's speech bubble.</summary>
    public sealed class HomePagePetController
    {
        public PetView? View { get; private set; }
        public bool IsReady => View != null;
        public bool InGuide { get; private set; }
        /// <summary>The text of the speech bubble while it shows, else null.</summary>
        public string? Bubble { get; private set; }
        public int NameUpdates { get; private set; }

        public void Init(PetView? view) => View = view;

        internal int Ticks;

        public void Tick() => Ticks++;

        public void Clear()
        {
            ExitGuide();
            View = null;
        }

        public void EnterGuide(string text)
        {
            InGuide = true;
            Bubble = text;
            View?.Speak(text, false, 0f);
        }

        public void ExitGuide()
        {
            InGuide = false;
            Bubble = null;
            View?.HideDialogBox();
        }

        public Vector3 GetPetPos() => View != null ? View.transform.position : Vector3.zero;

        public void UpdatePetName() => NameUpdates++;
    }

    /// <summary>The pet view's speech bubble, until the pet view has its own.</summary>
    public static class PetViewSpeech
    {
        public const string BubbleNode = "PetWoards";
        public const string BubblePanelNode = HomeTemplates.PetBubbleNode;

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

// added for the debug hooks: the game-page state under the pet's own name (1 heart, 0 normal)
namespace Extras
{
    public static class GamePagePetStateExtensions
    {
        extension(GamePagePetController controller)
        {
            public int CurrentState => controller.InHeartBeat ? 1 : 0;
        }
    }
}
