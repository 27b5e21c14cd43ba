/*
 * Builds the Memory game's play page and its prefabs as node trees in code, and reshapes an
 * already built brain result page for the game's result screen. Register stores the builders under
 * a view name and prefab paths when the module loads. Build then makes the play page and passes
 * its views to the private builders, which write the nodes they make into those views' fields.
 * Prefabs are reached by path: Build loads the block, whose builder loads the cell and the light,
 * and Dress loads the result item, so registration must come before the first load. Node names
 * matter too, because animation curves and lookups find children by name.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Extras;
using Game.BlockMemory.View;
using Game.Jigsaw;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The Memory game's looks on the 1080 x 1920 canvas. The play page (8): the play background; the level's name and
/// the round counter at the top with the pet and the settings button; a large empty board in the middle with the
/// layer of tappable blocks over it; the tap marks, the round slogan on its ribbon and the level's burst; the tap
/// instruction below; and the four-page tutorial with its buttons. The result page (40): the brain result card, made
/// taller for the row of the level's taps. Nodes sit at the paths the pages' binders read. The tappable block, its
/// cell, its light and the result item have templates of their own.
/// </summary>
public static class BlockMemoryTemplates
{
    public const string MemoryAtlas = "Atlas/memory";
    /// <summary>
    /// These paths are registry keys: Register stores a builder under each, and the builders that
    /// need the prefab load it by the same constant.
    /// </summary>
    public const string BlockPath = "Prefab/BlockMemory/ClickableBlock.prefab";
    public const string CellPath = "Prefab/BlockMemory/NormalBrickView.prefab";
    public const string LightPath = "Prefab/BlockMemory/BlockEdgeLightItem.prefab";
    public const string ResultItemPath = "Prefab/BlockMemory/ResultItem.prefab";
    public const string TermTapTip = "memory_1_tap_tip";
    public const string TermSkip = "tutorial_skip";
    public const string TermNext = "train_result_next";
    public const string TermCompleted = "train_level_completed";
    public const string TutorialTermFormat = "memory_1_tutorial_{0}";
    /// <summary>
    /// The tutorial loop makes this many pages, and a further page needs its own numbered sprite
    /// and term.
    /// </summary>
    public const int TutorialPageCount = 4;
    /// <summary>
    /// Clip lengths in seconds, used both as the clip's length and as the time of its last key.
    /// Where a curve also has keys at fixed times, the length must stay above them: 0.22 for the
    /// slogan's opening and the mark, 0.35 for the finish, 0.3 for the nudge.
    /// </summary>
    public const float SloganOpenLength = 0.35f;
    public const float SloganHideLength = 0.3f;
    public const float MarkLength = 0.45f;
    public const float FinishLength = 0.7f;
    public const float NudgeLength = 0.5f;
    /// <summary>Where the result row's middle sits on page 40, below the level bars.</summary>
    public const float ResultRowY = -205f;

    /// <summary>The board's scale on this page: no tray below it, so it takes most of the width.</summary>
    public const float BoardScale = 1.2f;
    /// <summary>
    /// Shared by the board, the slogan and the level's burst, so moving it moves all three
    /// together.
    /// </summary>
    public static readonly Vector2 BoardCentre = new(0f, -110f);

    /// <summary>The board template's cell pitch; a block cell is 127 units, so the block layer is scaled to it.</summary>
    public const float BoardPitch = (BoardTemplates.BoardSize - 7f) / 8f + 1f;
    /// <summary>
    /// The pitch is one cell plus its 1-unit gap, with seven gaps between eight cells. For a board
    /// of 807 units, (807 - 7) / 8 + 1 = 101, and the layer's scale would be 101 / 127, about
    /// 0.795.
    /// </summary>
    public const float BlockLayerScale = BoardPitch / NormalBrickView.EdgeLength;

    private static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);
    private static readonly Color Shade = new(0.08f, 0.06f, 0.25f, 0.8f);

    /// <summary>
    /// Looks a sprite up in the Memory atlas only; the result may be null, and callers pass it
    /// straight on to Picture.
    /// </summary>
    public static Sprite? Art(string name) => BoardArt.Get(MemoryAtlas, name);

#pragma warning disable CA2255 // the page's template is known before the page manager registers the plain ones
    /// <summary>
    /// The runtime calls this once by itself as the module loads, which is why no caller is needed.
    /// The attribute requires a static, parameterless, void method that is at least internal.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(BlockMemoryPlayPageUI), Build);
        // The cell and the light are registered ahead of the block because BuildBlock loads both
        // by path.
        TemplateRegistry.Register(CellPath, BuildCell);
        TemplateRegistry.Register(LightPath, () => BlockEdgeLightItem.BuildTemplate(JigsawTemplates.Art(BlockEdgeLightItem.SpriteName), NormalBrickView.EdgeLength));
        TemplateRegistry.Register(BlockPath, BuildBlock);
        TemplateRegistry.Register(ResultItemPath, BuildResultItem);
    }

    // --- page 8 -------------------------------------------------------------------------------------------------

    public static GameObject Build()
    {
        // The page is rooted under the same name it is registered with. Below it, GamePlay carries
        // the board, game and info views on one node, and the references between them are set by
        // hand as the parts are made.
        var root = PlayTemplates.PageRoot(nameof(BlockMemoryPlayPageUI));
        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        var gamePlay = Stretch(Node(content, "GamePlay"));
        var boardView = gamePlay.gameObject.AddComponent<BoardView>();
        var view = gamePlay.gameObject.AddComponent<BlockMemoryGameView>();
        var info = gamePlay.gameObject.AddComponent<InfoPanelView>();
        view._infoPanelView = info;

        var tip = Node(gamePlay, "TapBlockTip");
        Place(tip, new Vector2(0f, -760f), new Vector2(900f, 120f));
        var tipCard = Picture(tip, "Card", Ui("pill"), Vector2.zero, new Vector2(900f, 110f), new Color(0.06f, 0.07f, 0.22f, 0.55f));
        tipCard.type = Image.Type.Sliced;
        Picture(tip, "Hand", Icon("icon_hand"), new Vector2(-380f, 2f), new Vector2(76f, 76f));
        var tipText = Term(tip, "Text", TermTapTip, 44, Color.white, new Vector2(40f, 2f), new Vector2(760f, 60f));
        Fit(tipText, 44, 28);

        var chessBoard = Node(gamePlay, "ChessBoard");
        Place(chessBoard, BoardCentre, new Vector2(BoardTemplates.BoardSize, BoardTemplates.BoardSize));
        // The scale sits on the parent, so the board, the block layer and the finishing shade grow
        // together and stay aligned.
        chessBoard.localScale = new Vector3(BoardScale, BoardScale, 1f);
        // The page cannot work without a board, so a missing registration stops the build here
        // with a clear message instead of failing later on a null.
        var boardTemplate = TemplateRegistry.Load(BoardTemplates.BoardViewPath)
            ?? throw new InvalidOperationException("the board template is not registered");
        var boardGo = Object.Instantiate(boardTemplate, chessBoard);
        boardGo.name = "Chess";
        ((RectTransform)boardGo.transform).anchoredPosition = Vector2.zero;
        // Relies on the board template having BoardChess on its root node.
        boardView._chess = boardGo.GetComponent<BoardChess>()!;

        // The blocks over the board, in 127-unit cells scaled to the board's pitch.
        var blocks = Stretch(Node(chessBoard, "Blocks"));
        // Made after the board, so the blocks are drawn over it and get the touches first.
        var layer = blocks.gameObject.AddComponent<ClickableBlockView>();
        var parent = Node(blocks, "BlockParent");
        // A zero-size node at the centre, so blocks placed under it count their positions from the
        // middle of the board, in 127-unit cells.
        Place(parent, Vector2.zero, Vector2.zero);
        parent.localScale = new Vector3(BlockLayerScale, BlockLayerScale, 1f);
        layer.BlockParent = parent;
        // Loading this path leads to BuildBlock, which in turn loads the cell and light templates.
        layer.BlockPrefab = TemplateRegistry.Load(BlockPath);
        view._clickableBlocks = layer;

        // The end of a level: the board dims, so nothing more can be tapped.
        var finish = Picture(chessBoard, "FinishEffect", Ui("panel"), Vector2.zero, new Vector2(BoardTemplates.BoardSize + 40f, BoardTemplates.BoardSize + 40f), new Color(0.04f, 0.04f, 0.16f, 0.45f));
        // Being the last child of ChessBoard, the shade covers the blocks, and as a raycast target
        // it catches their touches while it is active. It reaches 20 units past the board on each
        // side, 24 on the canvas after the 1.2 scale.
        finish.type = Image.Type.Sliced;
        finish.raycastTarget = true;
        finish.gameObject.SetActive(false);
        view._finishEffect = finish.gameObject;

        // Sibling order decides what covers what. The marks, the slogan and the burst follow the
        // board inside GamePlay; the top bar and then the tutorial follow GamePlay inside Content,
        // so the tutorial lies over everything else.
        view._hintVew = BuildHint(gamePlay);
        BuildTop(content, view, info);
        BuildSlogan(gamePlay, info);
        BuildLevelFinish(gamePlay, info);
        BuildTutorial(content);
        return root.gameObject;
    }

    /// <summary>
    /// Fills the label fields of the info view and the pet field of the game view, so both views
    /// must exist before the call.
    /// </summary>
    private static void BuildTop(RectTransform content, BlockMemoryGameView view, InfoPanelView info)
    {
        var top = Node(content, "Top");
        // Stretched along the upper edge with the pivot on it: the width follows the screen, the
        // strip is 560 tall, and its children keep their distance from the top on taller screens.
        Anchor(top, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 560f));
        var display = DisplayFont();

        var levelInfo = Node(top, "LevelInfo");
        Anchor(levelInfo, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(460f, 110f));
        var pill = Picture(levelInfo, "Pill", Ui("pill"), Vector2.zero, new Vector2(460f, 110f));
        pill.type = Image.Type.Sliced;
        pill.transform.SetAsFirstSibling();
        var label = AddText(levelInfo, "Label", string.Empty, 60, Color.white);
        label.font = display;
        label.raycastTarget = false;
        DropShadow(label, Shade, 5f);
        Place(label.rectTransform, new Vector2(0f, 2f), new Vector2(440f, 100f));
        Fit(label, 60, 36);
        info.LevelLabel = label;

        // The round counter on a card below the name: "current / total".
        var card = Picture(levelInfo, "RoundCard", Ui("panel"), new Vector2(180f, -210f), new Vector2(340f, 150f));
        card.type = Image.Type.Sliced;
        // The two numbers grow away from the slash. This one is right-aligned and ends at 110 + 60
        // = 170, the total is left-aligned and begins at 250 - 60 = 190, and the slash is centred
        // between them at 180. The dash shows until a round number is written.
        var cur = AddText(levelInfo, "CurRound", "-", 76, Ink, TextAnchor.MiddleRight);
        cur.font = display;
        cur.raycastTarget = false;
        Place(cur.rectTransform, new Vector2(110f, -206f), new Vector2(120f, 110f));
        var divider = Node(levelInfo, "Divider");
        Place(divider, new Vector2(180f, -206f), new Vector2(40f, 110f));
        var slash = AddText(divider, "Slash", "/", 64, new Color(0.63f, 0.43f, 0.22f, 1f));
        slash.font = display;
        slash.raycastTarget = false;
        Stretch(slash.rectTransform);
        var total = AddText(levelInfo, "TotalRound", "-", 76, Ink, TextAnchor.MiddleLeft);
        total.font = display;
        total.raycastTarget = false;
        Place(total.rectTransform, new Vector2(250f, -206f), new Vector2(120f, 110f));
        info.CurRoundLabel = cur;
        info.TotalRoundLabel = total;

        var setting = AddImage(top, "SettingBtn", Color.white, Ui("btn_round_blue"));
        // Corner and side come from PlayTemplates, so a change there moves this button as well.
        Anchor(setting.rectTransform, new Vector2(1f, 1f), PlayTemplates.SettingCorner, new Vector2(PlayTemplates.SettingSide, PlayTemplates.SettingSide));
        setting.gameObject.AddComponent<Button>().targetGraphic = setting;
        setting.gameObject.AddComponent<ButtonScale>();
        Picture(setting.transform, "Icon", Icon("icon_settings"), new Vector2(0f, 4f), new Vector2(78f, 78f));

        var pet = Node(top, "Pet");
        Anchor(pet, new Vector2(0.5f, 1f), new Vector2(-300f, -300f), new Vector2(320f, 280f));
        // The words node is created hidden, under the name PetTemplates defines, before the pet is
        // dressed.
        AddText(pet, PetTemplates.WordsNode, string.Empty, 36, Ink).gameObject.SetActive(false);
        view._pet = PetTemplates.Dress(pet, new Vector2(0f, -120f), 0.8f, new Vector2(200f, 220f), null);
    }

    /// <summary>
    /// Makes the right and wrong marks and hands their nodes, transforms and animations to the hint
    /// view.
    /// </summary>
    private static BlockMemoryHintVew BuildHint(RectTransform gamePlay)
    {
        var hint = Node(gamePlay, "Hint");
        Place(hint, Vector2.zero, new Vector2(10f, 10f));
        var view = hint.gameObject.AddComponent<BlockMemoryHintVew>();
        (view.RightHintGo, view.RightHintTrans, view.RightAnim) = Mark(hint, "RightHint", "memory_mark_right", BlockMemoryHintVew.RightAnimName);
        (view.WrongHintGo, view.WrongHintTrans, view.WrongAnim) = Mark(hint, "WrongHint", "memory_mark_wrong", BlockMemoryHintVew.WrongAnimName);
        // Called only after all six fields are set, so Init can rely on them.
        view.Init();
        return view;
    }

    /// <summary>A tap mark: its glow and its badge, popping in and glowing.</summary>
    private static (GameObject, RectTransform, Animation) Mark(RectTransform parent, string name, string sprite, string clipName)
    {
        // The sprite name serves twice, as the badge itself and with "_glow" added for the light
        // behind it. The glow is made first so that the badge is drawn over it.
        var node = Node(parent, name);
        Place(node, Vector2.zero, new Vector2(180f, 180f));
        Picture(node, "Glow", Art(sprite + "_glow"), Vector2.zero, new Vector2(300f, 300f));
        Picture(node, "Mark", Art(sprite), Vector2.zero, new Vector2(170f, 170f));
        var anim = node.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        // The clip's name is the key its player must ask for, here the constant of the hint view
        // passed in by BuildHint.
        var clip = new AnimationClip(clipName, MarkLength);
        var pop = new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(0.22f, 1.18f), new Keyframe(MarkLength, 1f));
        // Curve paths are child names, so renaming the "Mark" or "Glow" node would leave its
        // curves without a target. The badge jumps from 0.2 to 1.18 at 0.22 s and settles at 1,
        // while the glow peaks at 0.18 s and stays at 0.7 alpha.
        clip.SetCurve("Mark", AnimProperty.ScaleX, pop);
        clip.SetCurve("Mark", AnimProperty.ScaleY, pop);
        clip.SetCurve("Glow", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.18f, 1f), new Keyframe(MarkLength, 0.7f)));
        clip.SetCurve("Glow", AnimProperty.ScaleX, AnimationCurve.Linear(0f, 0.5f, MarkLength, 1f));
        clip.SetCurve("Glow", AnimProperty.ScaleY, AnimationCurve.Linear(0f, 0.5f, MarkLength, 1f));
        anim.AddClip(clip, clip.name);
        // Inactive until a tap needs it; the node has to be activated before its clip can be seen.
        node.gameObject.SetActive(false);
        return (node.gameObject, node, anim);
    }

    /// <summary>The round slogan: its ribbon across the board, grown in ("Guidedcompletion") and shrunk away ("Guidedcompletion_1").</summary>
    private static void BuildSlogan(RectTransform gamePlay, InfoPanelView info)
    {
        var slogan = Node(gamePlay, "Slogan");
        Place(slogan, BoardCentre, new Vector2(1000f, 220f));
        // The curves move this inner node, while the outer one carries the Animation and is
        // switched on and off.
        var band = Node(slogan, "Band");
        Place(band, Vector2.zero, new Vector2(1000f, 220f));
        // The band has no graphic of its own; the group lets one alpha curve fade the ribbon and
        // the text together.
        band.gameObject.AddComponent<CanvasGroup>();
        var ribbon = Picture(band, "Ribbon", Art("memory_ribbon"), Vector2.zero, new Vector2(1000f, 220f));
        ribbon.type = Image.Type.Sliced;
        var text = AddText(band, "Text", string.Empty, 64, Color.white);
        text.font = DisplayFont();
        text.raycastTarget = false;
        DropShadow(text, new Color(0.18f, 0.06f, 0.42f, 0.8f), 5f);
        Place(text.rectTransform, new Vector2(0f, 18f), new Vector2(720f, 80f));
        Fit(text, 60, 32);
        var anim = slogan.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        var open = new AnimationClip(InfoPanelView.LabelOpenAnimName, SloganOpenLength);
        open.SetCurve("Band", AnimProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(0.22f, 1.06f), new Keyframe(SloganOpenLength, 1f)));
        open.SetCurve("Band", AnimProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0.2f), new Keyframe(0.22f, 1.06f), new Keyframe(SloganOpenLength, 1f)));
        // Fully opaque at 0.15 s, before the scale reaches its overshoot of 1.06 at 0.22 s.
        open.SetCurve("Band", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.15f, 1f));
        var hide = new AnimationClip(InfoPanelView.LabelHindAnimName, SloganHideLength);
        // Starts from the scale and alpha at which the opening ends, so there is no jump. Halfway,
        // at 0.15 s, the band is 1.04 wide, 0.9 high and half transparent. It ends invisible and
        // distorted, and the opening clip sets the same three properties again from its first key.
        hide.SetCurve("Band", AnimProperty.ScaleX, AnimationCurve.Linear(0f, 1f, SloganHideLength, 1.08f));
        hide.SetCurve("Band", AnimProperty.ScaleY, AnimationCurve.Linear(0f, 1f, SloganHideLength, 0.8f));
        hide.SetCurve("Band", AnimProperty.Alpha, AnimationCurve.Linear(0f, 1f, SloganHideLength, 0f));
        anim.AddClip(open, open.name);
        anim.AddClip(hide, hide.name);
        slogan.gameObject.SetActive(false);
        // The text is left empty here; the info view receives the label, the node to switch on and
        // the Animation holding both clips.
        info.StartLevelLabel = text;
        info.StartLevelLabelObj = slogan.gameObject;
        info.StartLevelLabelAnim = anim;
    }

    /// <summary>The burst of a won level over the board: rays, the star and the words.</summary>
    private static void BuildLevelFinish(RectTransform gamePlay, InfoPanelView info)
    {
        var done = Node(gamePlay, "LevelFinish");
        // Raised 40 above the board's centre, which puts it at y -70 in GamePlay.
        Place(done, BoardCentre + new Vector2(0f, 40f), new Vector2(900f, 600f));
        Picture(done, "Rays", Fx("rays"), Vector2.zero, new Vector2(900f, 900f), new Color(1f, 0.92f, 0.55f, 0.8f));
        Picture(done, "Burst", Art("memory_burst"), new Vector2(0f, 60f), new Vector2(420f, 420f));
        var text = Term(done, "Title", TermCompleted, 84, Color.white, new Vector2(0f, -200f), new Vector2(860f, 140f));
        text.font = DisplayFont();
        DropShadow(text, new Color(0.1f, 0.35f, 0.1f, 0.8f), 6f);
        var anim = done.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        var clip = new AnimationClip("MemoryLevelFinish", FinishLength);
        var pop = new AnimationCurve(new Keyframe(0f, 0.3f), new Keyframe(0.35f, 1.1f), new Keyframe(FinishLength, 1f));
        // An empty path means the node that carries the Animation, so the rays, the burst and the
        // words pop as one.
        clip.SetCurve("", AnimProperty.ScaleX, pop);
        clip.SetCurve("", AnimProperty.ScaleY, pop);
        // Ends at 0.8, the alpha the rays picture was made with, while the rays turn by 30 degrees
        // over the same time.
        clip.SetCurve("Rays", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, FinishLength, 0.8f));
        clip.SetCurve("Rays", AnimProperty.RotationZ, AnimationCurve.Linear(0f, 0f, FinishLength, 30f));
        anim.AddClip(clip, clip.name);
        // Also set as the default clip, so a plain Play without a name runs it.
        anim.clip = clip;
        done.gameObject.SetActive(false);
        info.LevelFinishAnim = anim;
    }

    /// <summary>
    /// Builds the overlay hidden, with its pages hidden too, so whoever opens the tutorial must
    /// activate both the overlay and one page.
    /// </summary>
    private static void BuildTutorial(RectTransform content)
    {
        var tutorial = Stretch(Node(content, "Tutorial"));
        var ui = tutorial.gameObject.AddComponent<BlockMemoryTutorialUI>();
        // The full-screen button is the first child, so the pages and buttons made later lie above
        // it and it gets the touches beside them.
        var bg = AddImage(tutorial, "TutorialBgBtn", new Color(0.03f, 0.03f, 0.12f, 0.35f));
        Stretch(bg.rectTransform);
        bg.gameObject.AddComponent<Button>().targetGraphic = bg;
        bg.gameObject.AddComponent<Animation>().playAutomatically = false;
        // Counts from 1 because the number goes into names: 3 gives "Page3", "memory_tutorial_3"
        // and "memory_1_tutorial_3". The list counts from 0, so that page is PageObjects[2], and
        // pages must be added in order.
        for (int i = 1; i <= TutorialPageCount; i++)
        {
            var page = Node(tutorial, "Page" + i);
            // Below the pet and the round counter, above the buttons.
            Place(page, new Vector2(0f, -150f), new Vector2(920f, 1060f));
            // The card reaches from y 380 down to -680, which leaves 30 units above the next
            // button, whose upper edge is at -710.
            var card = Picture(page, "Card", Ui("popup"), Vector2.zero, new Vector2(920f, 1060f));
            card.type = Image.Type.Sliced;
            Picture(page, "Picture", Art("memory_tutorial_" + i), new Vector2(0f, 150f), new Vector2(620f, 620f));
            // The invariant culture keeps the term's key the same whatever language the device
            // uses.
            var words = Term(page, "Text", string.Format(System.Globalization.CultureInfo.InvariantCulture, TutorialTermFormat, i), 50, Ink,
                new Vector2(0f, -330f), new Vector2(800f, 240f));
            words.horizontalOverflow = HorizontalWrapMode.Wrap;
            Fit(words, 50, 30);
            page.gameObject.SetActive(false);
            ui.PageObjects.Add(page.gameObject);
        }

        var skip = AddImage(tutorial, "SkipBtn", Color.white, Ui("btn_cream"));
        skip.type = Image.Type.Sliced;
        // Anchored to the upper right corner, unlike the two page buttons, which are placed from
        // the centre.
        Anchor(skip.rectTransform, new Vector2(1f, 1f), new Vector2(-150f, -112f), new Vector2(230f, 120f));
        skip.gameObject.AddComponent<Button>().targetGraphic = skip;
        skip.gameObject.AddComponent<Animation>().playAutomatically = false;
        Term(skip.transform, "Label", TermSkip, 50, Ink, new Vector2(0f, 6f), new Vector2(200f, 100f)).raycastTarget = false;

        var last = AddImage(tutorial, "LastPage", Color.white, Ui("btn_round_blue"));
        Place(last.rectTransform, new Vector2(-330f, -790f), new Vector2(150f, 150f));
        last.gameObject.AddComponent<Button>().targetGraphic = last;
        last.gameObject.AddComponent<ButtonScale>();
        last.gameObject.AddComponent<Animation>().playAutomatically = false;
        Picture(last.transform, "Icon", Icon("icon_back"), new Vector2(-4f, 4f), new Vector2(80f, 80f));

        var next = AddImage(tutorial, "NextPage", Color.white, Ui("btn_green"));
        next.type = Image.Type.Sliced;
        Place(next.rectTransform, new Vector2(0f, -790f), new Vector2(420f, 160f));
        next.gameObject.AddComponent<Button>().targetGraphic = next;
        next.gameObject.AddComponent<ButtonScale>();
        Picture(next.transform, "Icon", Icon("icon_play"), new Vector2(-140f, 6f), new Vector2(76f, 76f));
        var label = Term(next.transform, "Label", TermNext, 56, Color.white, new Vector2(40f, 6f), new Vector2(300f, 140f));
        // Leaves the touch to the button's own image instead of the text on top of it.
        label.raycastTarget = false;
        DropShadow(label, new Color(0f, 0f, 0f, 0.3f), 4f);
        var nudge = next.gameObject.AddComponent<Animation>();
        nudge.playAutomatically = false;
        // The name is a constant of the page logic, so the clip and the code that plays it cannot
        // drift apart.
        var clip = new AnimationClip(UI.BlockMemoryPlayPageLogic.NextNudgeAnim, NudgeLength);
        // Begins and ends at 1, so the button returns to its resting size after swelling to 1.15
        // and dipping to 0.95.
        var pulse = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.15f, 1.15f), new Keyframe(0.3f, 0.95f), new Keyframe(NudgeLength, 1f));
        clip.SetCurve("", AnimProperty.ScaleX, pulse);
        clip.SetCurve("", AnimProperty.ScaleY, pulse);
        nudge.AddClip(clip, clip.name);
        tutorial.gameObject.SetActive(false);
    }

    // --- the block, its cell -----------------------------------------------------------------------------------

    /// <summary>One cell: a 127-unit block face whose sprite follows the block's colour.</summary>
    public static GameObject BuildCell()
    {
        // Blue is only the starting face; the sprite sets below give the faces for the other
        // colours.
        var image = AddImage(null, "NormalBrickView", Color.white, Block("block_blue"));
        image.rectTransform.sizeDelta = new Vector2(NormalBrickView.EdgeLength, NormalBrickView.EdgeLength);
        // The cell has to catch touches, because the block's root, which carries the button, has
        // no graphic.
        image.raycastTarget = true;
        var cell = image.gameObject.AddComponent<NormalBrickView>();
        cell.SelfTrans = image.rectTransform;
        cell.SelfImage = image;
        cell.NormalSpriteSet = BoardTemplates.AddSpriteSet(image.gameObject, c => Block("block_" + BlockColorHelper.BlockColorStrings[(int)c].ToLowerInvariant()));
        cell.LightSpriteSet = BoardTemplates.AddSpriteSet(image.gameObject, c => Block("block_" + BlockColorHelper.BlockColorStrings[(int)c].ToLowerInvariant() + "_light"));
        return image.gameObject;
    }

    /// <summary>A tappable block: its cells (whose faces take the touch), the button they lead to, and its lights above.</summary>
    public static GameObject BuildBlock()
    {
        var root = Node(null, "ClickableBlock");
        // Zero size, so the block's position is a single point and its extent comes only from the
        // cells put under it.
        Place(root, Vector2.zero, Vector2.zero);
        var block = root.gameObject.AddComponent<ClickableBlock>();
        // A touch lands on a cell's image and passes up to this button, the click handler above
        // it, so a gap in the block's shape does not react.
        block.BlockBtn = root.gameObject.AddComponent<Button>();
        block.BlockParent = Node(root, "Cells");
        Place(block.BlockParent, Vector2.zero, Vector2.zero);
        // Made after the cells, so the lights are drawn over them.
        block.LightParent = Node(root, "Lights");
        Place(block.LightParent, Vector2.zero, Vector2.zero);
        block.BlockPrefab = TemplateRegistry.Load(CellPath);
        block.LightPrefab = TemplateRegistry.Load(LightPath);
        return root.gameObject;
    }

    // --- page 40 ------------------------------------------------------------------------------------------------

    /// <summary>Page 40 over the brain result card: the card made taller, the taps' row below the level bars.</summary>
    public static void Dress(string view, RectTransform root)
    {
        // Acts on one view and leaves a page with another name untouched.
        if (view != nameof(BlockMemoryResult)) return;
        var content = (RectTransform)root.Find("Content")!;
        // The card and its parts are optional and skipped when absent, whereas Content, BrainPanel
        // and MemoryResultPanel must exist for the rest to work.
        if (content.Find("Card") is RectTransform card)
        {
            // The card now spans 700 to -350 in Content. Its own upper edge is at 525, so the
            // ribbon at 515 and the type text at 529 straddle it.
            Place(card, new Vector2(0f, 175f), new Vector2(880f, 1050f));
            if (card.Find("Face") is RectTransform face) face.sizeDelta = new Vector2(880f, 1050f);
            if (card.Find("Ribbon") is RectTransform ribbon) ribbon.anchoredPosition = new Vector2(0f, 515f);
            if (card.Find("TypeText") is RectTransform type) type.anchoredPosition = new Vector2(0f, 529f);
            // Three bars centred on the card: i of 1, 2 and 3 gives x of -260, 0 and 260.
            for (int i = 1; i <= 3; i++)
                if (card.Find("Progress" + i) is RectTransform bar) bar.anchoredPosition = new Vector2((i - 2) * 260f, -155f);
        }
        var brain = (RectTransform)content.Find("BrainPanel")!;
        var panel = (RectTransform)brain.Find("MemoryResultPanel")!;
        // The row hangs from the brain picture's node (drawn with it, above the card) but sits below the bars.
        Place(panel, new Vector2(0f, ResultRowY) - brain.anchoredPosition, new Vector2(BlockMemoryResultView.TotalLength, BlockMemoryResultView.ItemMaxLength));
        var row = Node(panel, "Items");
        Stretch(row);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        // Without forced expansion the items keep together around the middle, however few there
        // are. Zero spacing still leaves 12 units between full-size cards, since BuildResultItem
        // makes them 12 smaller than the item.
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        layout.spacing = 0f;
        // Items go first among their siblings as they are made, so the row reads them from the end.
        layout.reverseArrangement = true;
        // The view must already be on the panel; this code only fills its fields.
        var result = panel.GetComponent<BlockMemoryResultView>()!;
        result.ItemParent = row;
        // The row fades in with the card under it (the brain panel's canvas draws it above the card).
        panel.gameObject.AddComponent<CanvasGroup>();
        var show = panel.gameObject.AddComponent<Animation>();
        show.playAutomatically = false;
        // Takes its length from the card's own show clip, so the row and the card finish together.
        var clip = new AnimationClip(BlockMemoryResultView.ShowAnimName, BrainResultTemplates.CardShowLength);
        clip.SetCurve("", AnimProperty.Alpha, AnimationCurve.Linear(0f, 0f, BrainResultTemplates.CardShowLength, 1f));
        clip.SetCurve("", AnimProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 0.9f), new Keyframe(BrainResultTemplates.CardShowLength, 1f)));
        clip.SetCurve("", AnimProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 0.9f), new Keyframe(BrainResultTemplates.CardShowLength, 1f)));
        show.AddClip(clip, clip.name);
        result.ShowAnim = show;
        // Loads the item built by BuildResultItem for the view to use in filling the row.
        result.ResultItemPrefab = TemplateRegistry.Load(ResultItemPath);
    }

    /// <summary>One tap of the result row: the card (normal or red), the tap's piece, and its small mark.</summary>
    public static GameObject BuildResultItem()
    {
        float side = BlockMemoryResultView.ItemMaxLength;
        var root = Node(null, "ResultItem");
        root.sizeDelta = new Vector2(side, side);
        var element = root.gameObject.AddComponent<LayoutElement>();
        // Tells the row's layout group how wide and high the item wants to be, matching the size
        // set on the root.
        element.preferredWidth = side;
        element.preferredHeight = side;
        var item = root.gameObject.AddComponent<ResultItem>();
        item.SelfTrans = root;
        var normal = Picture(root, "NormalBg", Art("memory_item_bg"), Vector2.zero, new Vector2(side - 12f, side - 12f));
        normal.type = Image.Type.Sliced;
        var error = Picture(root, "ErrorBg", Art("memory_item_bg_error"), Vector2.zero, new Vector2(side - 12f, side - 12f));
        error.type = Image.Type.Sliced;
        item.NormalBg = normal.gameObject;
        item.ErrorBg = error.gameObject;
        var chessNode = Node(root, "SlotChess");
        Place(chessNode, Vector2.zero, Vector2.zero);
        var chess = chessNode.gameObject.AddComponent<SlotChess>();
        // The piece is laid out around this zero-size node, so it is centred on the card, with the
        // board's own block size as its unit.
        chess._boardRect = chessNode;
        chess._blockSizeX = BoardTemplates.BlockSize;
        chess._blockSizeY = BoardTemplates.BlockSize;
        item.SlotChess = chess;
        var hint = Node(root, "Hint");
        // Puts the mark 30 units in from the lower right corner. For a side of 150 that is (45,
        // -45); its edge at 45 + 28 = 73 stays inside the item's 75 but passes the card's edge at
        // 69.
        Place(hint, new Vector2(side / 2f - 30f, -side / 2f + 30f), new Vector2(56f, 56f));
        item.HintGo = hint.gameObject;
        // Both marks stay active under the hidden Hint node, so the one not wanted must be
        // switched off before Hint is shown.
        item.RightHintGo = Picture(hint, "Right", Art("memory_item_right"), Vector2.zero, new Vector2(56f, 56f)).gameObject;
        item.ErrorHintGo = Picture(hint, "Error", Art("memory_item_error"), Vector2.zero, new Vector2(56f, 56f)).gameObject;
        // The starting state is a plain, empty card. The root is inactive as well, so a copy has
        // to be activated before it shows.
        error.gameObject.SetActive(false);
        hint.gameObject.SetActive(false);
        chessNode.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
