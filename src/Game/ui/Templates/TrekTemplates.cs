/*
 * Builds the node tree of the Trek play page in code and registers the builder when the module
 * loads, so no node exists until Build runs. Build makes the page root and a content layer, copies
 * the registered board template into it, then lets the private methods add the top band, the
 * banner and the opening tip. The game view receives the board, hint and pet views through fields,
 * while other nodes are known only by name, so a rename must be matched wherever they are looked
 * up. Siblings are made from back to front, which turns the order of calls into the drawing order.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Extras;
using Game.MorvikCore.Views;
using Game.Trek;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.BrainTemplates;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished template of the Trek play page on the 1080 x 1920 canvas: the play background, the level name at the
/// top with the settings (or skip) button, the pet dog above the board's left corner with its speech bubble, the key
/// counter with its bone at the top right, the board in the middle and the three slot pads below it; the round-start
/// tip and the level-completed banner over everything. Nodes sit at the paths the page's view binds.
/// </summary>
public static class TrekTemplates
{
    /// <summary>
    /// Language term of the key counter's caption. TermSkip, Ink and Shade, used in BuildTop, come
    /// in through the static usings and are not the ones TutorialTemplates declares.
    /// </summary>
    public const string TermTarget = "train_logic_target";

    /// <summary>The board's centre, a little below the classic page's to leave the top for the dog and the counter.</summary>
    public static readonly Vector2 BoardCentre = new(0f, -10f);



#pragma warning disable CA2255 // the page's template is known before the page manager registers the plain ones
    /// <summary>
    /// Runs once at module load. Only the delegate is handed over here, so the board template that
    /// Build needs may be registered later, as long as it is there before the page is first built.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(TrekPlayPage), Build);
    }

    /// <summary>
    /// Makes a fresh tree on each call and throws when no template is registered under
    /// BoardViewPath, because the page has no plain fallback of its own.
    /// </summary>
    public static GameObject Build()
    {
        var root = PlayTemplates.PageRoot(nameof(TrekPlayPage));
        var go = root.gameObject;

        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        var boardView = content.gameObject.AddComponent<BoardView>();
        var view = content.gameObject.AddComponent<TrekGameView>();

        var chessBoard = Node(content, "ChessBoard");
        Place(chessBoard, BoardCentre, new Vector2(BoardTemplates.BoardSize, BoardTemplates.BoardSize));
        var boardTemplate = TemplateRegistry.Load(BoardTemplates.BoardViewPath)
            ?? throw new InvalidOperationException("the board template is not registered");
        // The copy is centred on ChessBoard, so BoardCentre alone decides where the board sits;
        // the rename replaces the name the copy would otherwise take from its template.
        var boardGo = Object.Instantiate(boardTemplate, chessBoard);
        boardGo.name = "Chess";
        ((RectTransform)boardGo.transform).anchoredPosition = Vector2.zero;
        // The ! only quiets the compiler: the template's top node has to carry a BoardChess, or
        // the board view is left without a board.
        boardView._chess = boardGo.GetComponent<BoardChess>()!;
        view._boardView = boardView;

        BuildTop(content, view);
        PlayTemplates.BuildSlots(content);
        // Made after the board and the slots so that hints and the completed banner draw over
        // them.
        var effects = Stretch(Node(content, "Effects"));
        view._hintView = Stretch(Node(effects, "HintView")).gameObject.AddComponent<HintView>();
        view._hintView.gameObject.SetActive(false);
        BuildCompleted(effects);
        BuildRoundStart(root);
        // A bone directly under the root, outside Content. It follows Content and the round-start
        // tip among the siblings, so it draws over both once shown, and its side of 110 equals
        // that of the bone in the key counter.
        var bone = Node(root, "Bone");
        bone.gameObject.AddComponent<Canvas>();
        Place(bone, Vector2.zero, new Vector2(110f, 110f));
        Picture(bone, "Image", Icon("icon_bone"), Vector2.zero, new Vector2(110f, 110f));
        bone.gameObject.SetActive(false);
        return go;
    }

    private static void BuildTop(RectTransform content, TrekGameView view)
    {
        var top = Node(content, "Top");
        // The anchors span the full width of the top edge, so the width of 0 means "as wide as the
        // parent" and only the height of 560 is a real size.
        Anchor(top, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 560f));
        var main = Stretch(Node(top, "Main"));
        var display = DisplayFont();

        var levelPill = Picture(main, "LevelPill", Ui("pill"));
        levelPill.type = Image.Type.Sliced;
        Anchor(levelPill.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(420f, 110f));
        var level = AddText(main, "LevelName", string.Empty, 60, Color.white);
        level.font = display;
        level.raycastTarget = false;
        DropShadow(level, Shade, 5f);
        Anchor(level.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(400f, 100f));

        var buttons = Stretch(Node(main, "Buttons"));
        var setting = AddImage(buttons, "SettingBtn", Color.white, Ui("btn_round_blue"));
        Anchor(setting.rectTransform, new Vector2(1f, 1f), PlayTemplates.SettingCorner, new Vector2(PlayTemplates.SettingSide, PlayTemplates.SettingSide));
        setting.gameObject.AddComponent<Button>().targetGraphic = setting;
        Picture(setting.transform, "Icon", Icon("icon_settings"), new Vector2(0f, 4f), new Vector2(78f, 78f));
        var skip = AddImage(buttons, "SkipBtn", Color.white, Ui("btn_cream"));
        skip.type = Image.Type.Sliced;
        Anchor(skip.rectTransform, new Vector2(1f, 1f), new Vector2(-150f, -112f), new Vector2(230f, 120f));
        skip.gameObject.AddComponent<Button>().targetGraphic = skip;
        var skipLabel = Term(skip.transform, "Label", TermSkip, 50, Ink, new Vector2(0f, 6f), new Vector2(200f, 100f));
        skipLabel.raycastTarget = false;
        // Settings and skip share the top right corner; with skip hidden, a new page starts with
        // the settings button alone.
        skip.gameObject.SetActive(false);

        // The key counter: a card with the bone and "got/total".
        var target = Node(main, "Target");
        Anchor(target, new Vector2(0.5f, 1f), new Vector2(250f, -330f), new Vector2(420f, 190f));
        var card = Picture(target, "Card", Ui("panel"), Vector2.zero, new Vector2(420f, 190f));
        card.type = Image.Type.Sliced;
        var label = Term(target, "Label", TermTarget, 40, Ink, new Vector2(0f, 56f), new Vector2(380f, 60f));
        label.raycastTarget = false;
        // The icon is a node of its own around the picture, so the rays and the animation can sit
        // with the bone without touching the card or the numbers.
        var icon = Node(target, "TargetIcon");
        Place(icon, new Vector2(-95f, -20f), new Vector2(110f, 110f));
        Picture(icon, "Image", Icon("icon_bone"), Vector2.zero, new Vector2(110f, 110f));
        var rays = Node(icon, "eff_zha");
        Place(rays, Vector2.zero, new Vector2(230f, 230f));
        Picture(rays, "Rays", Fx("rays"), Vector2.zero, new Vector2(230f, 230f), new Color(1f, 0.9f, 0.5f, 0.9f));
        // The rays were added after the bone picture and would cover it; moving them to the front
        // of the child list puts them behind it.
        rays.SetAsFirstSibling();
        rays.gameObject.SetActive(false);
        AddExplode(icon.gameObject.AddComponent<Animation>(), TrekPlayPageLogic.ExplodeAnim);
        // The count is split in two texts that meet at the slash. This box is right-aligned and
        // ends at 45 + 55 = 100, the next is left-aligned and starts at 168 - 65 = 103, so the gap
        // stays the same however many digits either side has.
        var numerator = AddText(target, "ProgressNumerator", "0", 84, new Color(0.95f, 0.45f, 0.05f, 1f), TextAnchor.MiddleRight);
        numerator.font = display;
        numerator.raycastTarget = false;
        Place(numerator.rectTransform, new Vector2(45f, -22f), new Vector2(110f, 110f));
        var denominator = AddText(target, "ProgressNenominator", "/0", 64, Ink, TextAnchor.MiddleLeft);
        denominator.font = display;
        denominator.raycastTarget = false;
        Place(denominator.rectTransform, new Vector2(168f, -26f), new Vector2(130f, 100f));

        // The pet: the dog above the board's left corner, the bubble to its right.
        var pet = Node(top, "Pet");
        Anchor(pet, new Vector2(0.5f, 1f), new Vector2(-260f, -290f), new Vector2(360f, 300f));
        var shade = Picture(pet, "Shadow", Fx("glow"), new Vector2(0f, -125f), new Vector2(300f, 70f), new Color(0.05f, 0.03f, 0.15f, 0.45f));
        shade.transform.SetAsFirstSibling();
        var dog = Node(pet, "Dog");
        // A small node that serves as the dog's origin: both skeletons hang from it, so the scale
        // of 0.95 shrinks them together about a point close to the shadow's centre at -125.
        Place(dog, new Vector2(0f, -130f), new Vector2(10f, 10f));
        dog.localScale = new Vector3(0.95f, 0.95f, 1f);
        // Body before head, so the head draws over the body. Each name also picks the resource,
        // for example Skeleton/PetHead.
        foreach (var part in new[] { "PetBody", "PetHead" })
            Add<SkeletonGraphic>(dog, part).skeletonData = Resources.Load<SkeletonData>("Skeleton/" + part);
        // The bubble lies over the board's top rows, clear of the key counter; only the tutorial speaks.
        var bubble = Picture(pet, PetTemplates.BubbleNode, Ui("popup"), new Vector2(290f, -330f), new Vector2(600f, 200f));
        bubble.type = Image.Type.Sliced;
        bubble.gameObject.SetActive(false);
        // The words are a sibling of the bubble, not its child, so both must be shown and hidden
        // together. They share its centre, and their 540 x 160 box leaves a margin of 30 at the
        // sides and 20 above and below.
        var words = AddText(pet, "PetWoards", string.Empty, 40, Ink);
        words.raycastTarget = false;
        Place(words.rectTransform, new Vector2(290f, -330f), new Vector2(540f, 160f));
        words.resizeTextForBestFit = true;
        words.resizeTextMinSize = 26;
        words.resizeTextMaxSize = 40;
        words.gameObject.SetActive(false);
        view._pet = pet.gameObject.AddComponent<PetView>();
    }

    /// <summary>The level-completed banner over the board, with rays behind it; it pops in.</summary>
    private static void BuildCompleted(RectTransform effects) =>
        LevelCompleted(effects, "BrainLevelCompleted", BoardCentre.y + 40f, TrekPlayPageLogic.LevelCompletedAnimName);

    /// <summary>The opening tip: a panel with the rule, the bone's start marker; it grows in and shrinks away.</summary>
    private static void BuildRoundStart(RectTransform root)
    {
        // Made under the root after Content, so the tip covers the board and the top band.
        var label = Node(root, "RoundStartLabel");
        label.gameObject.AddComponent<Canvas>();
        Place(label, new Vector2(0f, 120f), new Vector2(880f, 420f));
        var panel = Picture(label, "Panel", BrainArt("trek_round_panel"), Vector2.zero, new Vector2(880f, 420f));
        panel.type = Image.Type.Sliced;
        // The marker sits 90 above the tip's centre, which is itself 120 above the page's, so the
        // bone starts at a height of 210 while the tip has its normal scale.
        var start = AddImage(label, "BoneStartPos", Color.white, BrainArt("trek_start_marker"));
        start.raycastTarget = false;
        Place(start.rectTransform, new Vector2(0f, 90f), new Vector2(150f, 150f));
        Picture(start.transform, "Bone", Icon("icon_bone"), Vector2.zero, new Vector2(100f, 100f));
        var detail = AddText(label, "Detail", string.Empty, 48, Ink);
        detail.raycastTarget = false;
        Place(detail.rectTransform, new Vector2(0f, -70f), new Vector2(780f, 200f));
        detail.resizeTextForBestFit = true;
        detail.resizeTextMinSize = 30;
        detail.resizeTextMaxSize = 48;
        detail.gameObject.AddComponent<CanvasGroup>();
        var anim = label.gameObject.AddComponent<Animation>();
        // The clips address Panel and Detail by node name, so those names have to stay in step
        // with the nodes made above.
        AddTipClips(anim, TrekPlayPageLogic.StartTipAppearAnim, TrekPlayPageLogic.StartTipDisappearAnim, "", ("Panel", 0.2f), ("Detail", 0.3f));
        label.gameObject.SetActive(false);
    }
}
