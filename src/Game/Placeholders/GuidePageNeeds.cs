using Engine;
using Engine.UI;
using Extras;
using Game.Classic;
using Presentation;

// What the home page, the guide pages and the pet-name dialog call of the home pet until the pet subsystem is
// built: the smallest shapes under their own names.
namespace UI;

/// <summary>The home tab's pet: a still dog whose speech bubble is the text node under the pet view.</summary>
public sealed class HomePagePetController
{
    public const string BubbleNode = "PetWoards";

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
        View?.HideDialogBox();
        View = null;
    }

    public void EnterGuide(string text)
    {
        InGuide = true;
        Bubble = text;
        var bubble = BubbleText();
        if (bubble == null) return;
        bubble.text = text;
        bubble.gameObject.SetActive(true);
    }

    public void ExitGuide()
    {
        InGuide = false;
        Bubble = null;
        BubbleText()?.gameObject.SetActive(false);
    }

    public Vector3 GetPetPos() => View != null ? View.transform.position : Vector3.zero;

    public void UpdatePetName() => NameUpdates++;

    private Text? BubbleText()
    {
        if (View == null) return null;
        var node = View.transform.Find(BubbleNode) ?? View.transform.parent?.Find(BubbleNode);
        return node?.GetComponent<Text>();
    }
}
