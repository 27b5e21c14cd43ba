/*
 * Builds in code the node trees of the Jigsaw play page and of one outline cell, and registers
 * builders for them and for the cell light. Register runs when the module loads; Build runs later
 * and itself loads the board, slot, outline and light templates from the registry, so these must
 * be registered before it runs. Build puts the game view on the root, then its helpers hang their
 * subtrees under Content. The parts the view needs go into its fields, while the rest are left as
 * named nodes. CellPitch ties the view's plot size, the outline cell and the cell light to one
 * measure.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Extras;
using Game.Jigsaw;
using Game.MorvikCore.Views;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.BrainTemplates;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished template of the Jigsaw play page on the 1080 x 1920 canvas: the play background; the level name,
/// the correct-piece counter and the settings (or skip) button at the top with the tutorial's guide text; the pet
/// beside the board; the silhouette in the middle over a board whose own tray and cells are hidden; the remake button;
/// the five-place tray below; the start tip and the level-completed banner. Nodes sit at the paths the page's
/// hand-written view binds. The outline cell and the cell light have templates of their own.
/// </summary>
public static class JigsawTemplates
{
    public const string JigsawAtlas = "Atlas/jigsaw";
    /// <summary>
    /// Registry key rather than a file read here: Register stores the builder under it and Build
    /// loads the template by it, so both must use the same constant.
    /// </summary>
    public const string EdgeViewPath = "Prefab/Jigsaw/JigsawBoardEdgeView.prefab";
    public const string EdgeLightPath = "Prefab/Jigsaw/BlockEdgeLightItem.prefab";
    public const string TermGuide = "tutorial_attention_1";
    public const float RemakeIconLength = 1.2f;
    /// <summary>
    /// BuildSlots also holds a list of slot names indexed up to this count; raising the count
    /// without adding names would fail with an index out of range.
    /// </summary>
    public const int SlotCount = 5;
    /// <summary>
    /// Centre to centre distance of the pads. With pads 192 wide this leaves a gap of 14, and five
    /// places take 5 * 206 = 1030 of the 1080 canvas width.
    /// </summary>
    public const float SlotSpacing = 206f;
    public const float SlotPad = 192f;
    public const float SlotRowY = -640f;

    /// <summary>The board's cell pitch: the board template's cell and one unit of spacing.</summary>
    public const float CellPitch = (BoardTemplates.BoardSize - 7f) / 8f + 1f;
    /// <summary>
    /// The board and the level-completed banner are placed from this point. The remake button, tray
    /// and start tip have fixed positions of their own, so they do not follow if it moves.
    /// </summary>
    public static readonly Vector2 BoardCentre = new(0f, 0f);


    /// <summary>
    /// Looks a sprite up in the jigsaw atlas each time a builder asks for it. The result may be
    /// null, and the builders pass it on as it is.
    /// </summary>
    public static Sprite? Art(string name) => BoardArt.Get(JigsawAtlas, name);

#pragma warning disable CA2255 // the page's template is known before the page manager registers the plain ones
    /// <summary>
    /// The runtime calls this once, before other code of the module is used, so no page has to call
    /// it and it must not depend on anything a page sets up.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(JigsawPlayPage), Build);
        TemplateRegistry.Register(EdgeViewPath, BuildEdgeView);
        // The lambda delays the sprite lookup until the light template is built; calling Art
        // directly here would reach for the atlas while the module is still loading.
        TemplateRegistry.Register(EdgeLightPath, () => BlockEdgeLightItem.BuildTemplate(Art(BlockEdgeLightItem.SpriteName), CellPitch));
    }

    /// <summary>
    /// Creates the page and fills the view's fields as the nodes appear. The order matters where a
    /// later step uses an earlier result: the board must be instantiated before its BoardChess can
    /// be shared. Throws InvalidOperationException when the board or slot template is not
    /// registered.
    /// </summary>
    public static GameObject Build()
    {
        var root = PlayTemplates.PageRoot(nameof(JigsawPlayPage));
        var go = root.gameObject;
        var view = go.AddComponent<JigsawGameView>();
        // The same pitch sizes the outline cell and the cell light, so their templates match one
        // plot of the view.
        view.PlotSize = CellPitch;

        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        var boardView = content.gameObject.AddComponent<BoardView>();

        var chessBoard = Node(content, "ChessBoard");
        Place(chessBoard, BoardCentre, new Vector2(BoardTemplates.BoardSize, BoardTemplates.BoardSize));
        // Chess and BoardRect stretch to their parent, so the board's size and place are set once,
        // on ChessBoard.
        var chess = Stretch(Node(chessBoard, "Chess"));
        var boardRect = Stretch(Node(chess, "BoardRect"));
        view._boardRect = boardRect;
        var boardTemplate = TemplateRegistry.Load(BoardTemplates.BoardViewPath)
            ?? throw new InvalidOperationException("the board template is not registered");
        var boardGo = Object.Instantiate(boardTemplate, boardRect);
        boardGo.name = "Board";
        ((RectTransform)boardGo.transform).anchoredPosition = Vector2.zero;
        // Only the silhouette's plots show: the classic board's tray and empty cells are hidden.
        boardGo.transform.Find("Tray")?.gameObject.SetActive(false);
        // The node is switched off and not removed, so whatever refers to it still finds it; the
        // null-conditional call lets a board template without such a node pass.
        boardGo.transform.Find("Cells")?.gameObject.SetActive(false);
        // One BoardChess serves both the board view and the edge light, so the two work on the
        // same board state.
        var boardChess = boardGo.GetComponent<BoardChess>()!;
        boardView._chess = boardChess;

        var edge = go.AddComponent<JigsawEdgeEffect>();
        // The effect receives the loaded template itself; unlike the board, no copy is placed in
        // the page here.
        edge._edgeItem = TemplateRegistry.Load(EdgeViewPath);
        view._edgeEffect = edge;
        var light = go.AddComponent<BlockEdgeLight>();
        light._edgeLightItem = TemplateRegistry.Load(EdgeLightPath);
        light._chess = boardChess;
        view._blockEdgeLight = light;

        // Added after the board under the same parent, so it comes later in sibling order, with a
        // canvas and raycaster of its own to receive the pointer.
        var drag = Node(boardRect, "ChessBoardDragInput");
        drag.gameObject.AddComponent<Canvas>();
        drag.gameObject.AddComponent<GraphicRaycaster>();
        // Catches the drags over the board and draws nothing (an invisible quad would cost a draw of its own).
        drag.gameObject.AddComponent<UIRaycast>().raycastTarget = true;
        drag.gameObject.AddComponent<ChessBoardDragInput>();

        BuildTop(content, view);
        BuildRemake(content);
        BuildSlots(content);
        var effects = Stretch(Node(content, "Effects"));
        view._lightParent = Stretch(Node(effects, "Lights"));
        // The component is added first and its node then switched off, so the hint view is present
        // in the template but starts hidden.
        Stretch(Node(effects, "HintView")).gameObject.AddComponent<HintView>().gameObject.SetActive(false);
        view._levelCompletedAnim = BuildCompleted(effects);
        BuildStartTip(content);
        // A second node named BrickItem, besides the one in the counter under Top; lookups need
        // the full path to tell them apart. It starts hidden.
        var brick = Node(content, "BrickItem");
        Place(brick, Vector2.zero, new Vector2(90f, 90f));
        Picture(brick, "Image", Block("block_orange"), Vector2.zero, new Vector2(90f, 90f));
        brick.gameObject.SetActive(false);
        return go;
    }

    private static void BuildTop(RectTransform content, JigsawGameView view)
    {
        var top = Node(content, "Top");
        // Anchored to both top corners with a width delta of 0, so the strip is as wide as its
        // parent and hangs 560 down from the top edge.
        Anchor(top, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 560f));
        var main = Stretch(Node(top, "Main"));
        var display = DisplayFont();
        var text = Stretch(Node(main, "Text"));

        var levelPill = Picture(text, "LevelPill", Ui("pill"));
        levelPill.type = Image.Type.Sliced;
        Anchor(levelPill.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(460f, 110f));
        var level = AddText(text, "LevelName", string.Empty, 60, Color.white);
        level.font = display;
        level.raycastTarget = false;
        DropShadow(level, Shade, 5f);
        Anchor(level.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(440f, 100f));

        // The counter: a card with a small brick and "correct/target".
        var target = Node(text, "TargetBg");
        Anchor(target, new Vector2(0.5f, 1f), new Vector2(250f, -320f), new Vector2(340f, 150f));
        var card = Picture(target, "Card", Ui("panel"), Vector2.zero, new Vector2(340f, 150f));
        card.type = Image.Type.Sliced;
        var icon = Node(target, "BrickItem");
        Place(icon, new Vector2(-85f, 0f), new Vector2(90f, 90f));
        // The rays are added before the brick's image, so the brick is drawn over them, and they
        // start off. The node sits under the icon that carries the Animation, within reach of its
        // clip's paths.
        var rays = Node(icon, "eff_zha");
        Place(rays, Vector2.zero, new Vector2(200f, 200f));
        Picture(rays, "Rays", Fx("rays"), Vector2.zero, new Vector2(200f, 200f), new Color(1f, 0.9f, 0.5f, 0.9f));
        rays.gameObject.SetActive(false);
        Picture(icon, "Image", Block("block_orange"), Vector2.zero, new Vector2(80f, 80f));
        // The clip is named by the page logic's constant, so the code that plays it and the
        // template agree on the name.
        AddExplode(icon.gameObject.AddComponent<Animation>(), JigsawPlayPageLogic.ExplodeAnim);
        var count = AddText(target, "TargetCount", "0/0", 72, Ink);
        count.font = display;
        count.raycastTarget = false;
        Place(count.rectTransform, new Vector2(50f, 0f), new Vector2(200f, 110f));

        var buttons = Stretch(Node(main, "Buttons"));
        var setting = AddImage(buttons, "SettingBtn", Color.white, Ui("btn_round_blue"));
        Anchor(setting.rectTransform, new Vector2(1f, 1f), PlayTemplates.SettingCorner, new Vector2(PlayTemplates.SettingSide, PlayTemplates.SettingSide));
        setting.gameObject.AddComponent<Button>().targetGraphic = setting;
        Picture(setting.transform, "Icon", Icon("icon_settings"), new Vector2(0f, 4f), new Vector2(78f, 78f));
        var skip = AddImage(buttons, "SkipBtn", Color.white, Ui("btn_cream"));
        skip.type = Image.Type.Sliced;
        Anchor(skip.rectTransform, new Vector2(1f, 1f), new Vector2(-150f, -112f), new Vector2(230f, 120f));
        skip.gameObject.AddComponent<Button>().targetGraphic = skip;
        Term(skip.transform, "Label", TermSkip, 50, Ink, new Vector2(0f, 6f), new Vector2(200f, 100f)).raycastTarget = false;
        // Settings and skip share the top right corner; the template starts with settings shown
        // and skip hidden.
        skip.gameObject.SetActive(false);

        // The tutorial's guide text, over the counter's place.
        var guide = Node(main, "GuideBg");
        // Same height as the counter but wider: it spans x from 120 - 320 = -200 to 440, the
        // counter from 80 to 420, so the guide covers the counter while shown.
        Anchor(guide, new Vector2(0.5f, 1f), new Vector2(120f, -320f), new Vector2(640f, 170f));
        var guideCard = Picture(guide, "Card", Ui("popup"), Vector2.zero, new Vector2(640f, 170f));
        guideCard.type = Image.Type.Sliced;
        var words = Term(guide, "Text", TermGuide, 40, Ink, new Vector2(0f, 2f), new Vector2(520f, 126f));
        words.raycastTarget = false;
        Fit(words, 40, 26);
        guide.gameObject.SetActive(false);

        // The pet: the dog at the top left, beside the counter.
        var pet = Node(top, "Pet");
        Anchor(pet, new Vector2(0.5f, 1f), new Vector2(-300f, -300f), new Vector2(320f, 280f));
        view._pet = PetTemplates.Dress(pet, new Vector2(0f, -120f), 0.8f, new Vector2(200f, 220f), null);
    }

    private static void BuildRemake(RectTransform content)
    {
        var remake = AddImage(content, "RemakeBtn", Color.white, Art("jigsaw_remake_btn"));
        // The button's lower edge is at -430 - 75 = -505 and the pads' upper edge at -640 + 96 =
        // -544, which leaves 39 units between button and tray.
        Place(remake.rectTransform, new Vector2(420f, -430f), new Vector2(150f, 150f));
        remake.gameObject.AddComponent<Button>().targetGraphic = remake;
        var glow = Picture(remake.transform, "Eff_icon_glow", Art("jigsaw_remake_glow"), Vector2.zero, new Vector2(230f, 230f));
        glow.raycastTarget = false;
        glow.gameObject.SetActive(false);
        var anim = remake.gameObject.AddComponent<Animation>();
        var clip = new AnimationClip(JigsawPlayPageLogic.RemakeBtnIconAnim, RemakeIconLength, WrapMode.Loop);
        // Grows from 1 to 1.12 at 0.6 s and returns to 1 at 1.2 s. The first and last keys are
        // equal, so the loop has no jump, and the keys scale with RemakeIconLength.
        var pulse = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(RemakeIconLength / 2f, 1.12f), new Keyframe(RemakeIconLength, 1f));
        clip.SetCurve("", AnimProperty.ScaleX, pulse);
        clip.SetCurve("", AnimProperty.ScaleY, pulse);
        // The path is the glow child's name, relative to the node with the Animation; the empty
        // path above means the button itself. The curve drives alpha alone, so the glow node must
        // also be switched on to be seen.
        clip.SetCurve("Eff_icon_glow", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0.4f), new Keyframe(RemakeIconLength / 2f, 1f), new Keyframe(RemakeIconLength, 0.4f)));
        anim.AddClip(clip, clip.name);
        anim.clip = clip;
        // With automatic play off, the pulse waits until code starts it.
        anim.playAutomatically = false;
    }

    /// <summary>The tray: five pads with a slot view over each, under their own canvas.</summary>
    private static void BuildSlots(RectTransform content)
    {
        var slots = Node(content, "Slots");
        slots.gameObject.AddComponent<Canvas>();
        Place(slots, new Vector2(0f, SlotRowY), new Vector2(SlotCount * SlotSpacing, BoardTemplates.SlotSize));
        var row = Stretch(Node(slots, "Content"));
        var pad = BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad");
        // Centres the row on zero: -(5 - 1) / 2 * 206 = -412, so the places fall at -412, -206, 0,
        // 206 and 412. Dividing by 2f keeps the half step that an even count would need.
        float first = -(SlotCount - 1) / 2f * SlotSpacing;
        for (int i = 0; i < SlotCount; i++)
            Place(Picture(row, "Pad" + i, pad).rectTransform, new Vector2(first + i * SlotSpacing, 0f), new Vector2(SlotPad, SlotPad));
        var slotTemplate = TemplateRegistry.Load(BoardTemplates.SlotViewPath)
            ?? throw new InvalidOperationException("the slot template is not registered");
        // The first name has no number, so the index in a name equals the place's index from Slot1
        // on. These names are part of the node paths and must stay as they are for lookups.
        string[] names = ["Slot", "Slot1", "Slot2", "Slot3", "Slot4"];
        for (int i = 0; i < SlotCount; i++)
        {
            // Slots are created after all the pads, so they lie over them in sibling order, and
            // each is resized from the template's own size to the pad's.
            var slot = Object.Instantiate(slotTemplate, row);
            slot.name = names[i];
            var rect = (RectTransform)slot.transform;
            rect.anchoredPosition = new Vector2(first + i * SlotSpacing, 0f);
            rect.sizeDelta = new Vector2(SlotPad, SlotPad);
        }
    }

    /// <summary>
    /// Puts the banner 40 units above the board's centre and returns its Animation, which Build
    /// stores in the view.
    /// </summary>
    private static Animation BuildCompleted(RectTransform effects) =>
        LevelCompleted(effects, "LevelCompleted", BoardCentre.y + 40f, JigsawGameView.LevelCompletedAnimName);

    /// <summary>The start tip: a small board with one brick that flies to the counter; it grows in and shrinks away.</summary>
    private static void BuildStartTip(RectTransform content)
    {
        var tip = Node(content, "StartTip");
        tip.gameObject.AddComponent<Canvas>();
        Place(tip, new Vector2(0f, 80f), new Vector2(520f, 520f));
        var board = Node(tip, "board");
        Place(board, Vector2.zero, new Vector2(520f, 520f));
        var panel = Picture(board, "Panel", Art("jigsaw_tip_board"), Vector2.zero, new Vector2(520f, 520f));
        panel.type = Image.Type.Sliced;
        var tipBoard = Node(board, "TipBoard");
        Place(tipBoard, Vector2.zero, new Vector2(360f, 360f));
        for (int x = 0; x < 3; x++)
        for (int y = 0; y < 3; y++)
        {
            // The middle cell is left out because TargetItem fills that place. Cells are 110 apart
            // and 106 wide; y is flipped so that row 0 is the top one, for example Cell0_0 at
            // (-110, 110).
            if (x == 1 && y == 1) continue;
            var cell = Picture(tipBoard, $"Cell{x}_{y}", BoardArt.Get(BoardArt.BoardAtlas, "plot_cell"), new Vector2((x - 1) * 110f, (1 - y) * 110f), new Vector2(106f, 106f));
            cell.raycastTarget = false;
        }
        var item = Node(tipBoard, "TargetItem");
        Place(item, Vector2.zero, new Vector2(106f, 106f));
        Picture(item, "Image", Block("block_orange"), Vector2.zero, new Vector2(106f, 106f));
        var anim = tip.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        // The paths are relative to the tip node that holds the Animation, so renaming "board" or
        // "Panel" above means changing them here too.
        AddTipClips(anim, JigsawPlayPageLogic.StartTipAppearAnim, JigsawPlayPageLogic.StartTipDisappearAnim, "board", ("board/Panel", 0.2f));
        tip.gameObject.SetActive(false);
    }


    /// <summary>One outline cell: four quarters of a cell, each an edge, a grass tuft (under "Quarters") and a light (under "Effect").</summary>
    public static GameObject BuildEdgeView()
    {
        var root = Node(null, "JigsawBoardEdgeView");
        Place(root, Vector2.zero, new Vector2(CellPitch, CellPitch));
        var view = root.gameObject.AddComponent<JigsawBoardEdgeView>();
        // The sprites sit in a set on the cell's root, and the view gets a reference to it below.
        // The quarter images are created without sprites, so they depend on this set for what to
        // show.
        var set = root.gameObject.AddComponent<JigsawEdgeSpriteSet>();
        set.LeftVerticalEdge = Art("jigsaw_edge_v_left");
        set.RightVerticalEdge = Art("jigsaw_edge_v_right");
        set.TopHorizontalEdge = Art("jigsaw_edge_h_top");
        set.BottomHorizontalEdge = Art("jigsaw_edge_h_bottom");
        set.TopNook = Art("jigsaw_edge_nook_top");
        set.BottomNook = Art("jigsaw_edge_nook_bottom");
        set.TopCorner = Art("jigsaw_edge_corner_top");
        set.BottomCorner = Art("jigsaw_edge_corner_bottom");
        set.LeftVerticalEdgeLight = Art("jigsaw_edge_v_left_light");
        set.RightVerticalEdgeLight = Art("jigsaw_edge_v_right_light");
        set.TopHorizontalEdgeLight = Art("jigsaw_edge_h_top_light");
        set.BottomHorizontalEdgeLight = Art("jigsaw_edge_h_bottom_light");
        set.TopNookLight = Art("jigsaw_edge_nook_top_light");
        set.BottomNookLight = Art("jigsaw_edge_nook_bottom_light");
        set.TopCornerLight = Art("jigsaw_edge_corner_top_light");
        set.BottomCornerLight = Art("jigsaw_edge_corner_bottom_light");
        // Straight edges have three tufts each to choose from, whereas nooks and corners have one.
        set.VerticalGrass = [Art("jigsaw_grass_v_0"), Art("jigsaw_grass_v_1"), Art("jigsaw_grass_v_2")];
        set.HorizontalGrass = [Art("jigsaw_grass_h_0"), Art("jigsaw_grass_h_1"), Art("jigsaw_grass_h_2")];
        set.NookGrass = Art("jigsaw_grass_nook");
        set.CornerGrass = Art("jigsaw_grass_corner");
        view.EdgeSpriteSet = set;
        // Half the pitch is a quarter's side, and its centre lies half of that from the cell's
        // centre. With a pitch of 100, quarters would be 50 wide and centred at -25 and 25,
        // meeting in the middle and filling the cell exactly.
        float q = CellPitch / 2f;
        var size = new Vector2(q, q);
        Vector2 lt = new(-q / 2f, q / 2f), rt = new(q / 2f, q / 2f), lb = new(-q / 2f, -q / 2f), rb = new(q / 2f, -q / 2f);
        // The edges and tufts are drawn by the outline's one mesh from these images (their sprites, scales and on/off
        // states); the node holding them stays off, so a frame neither walks nor gathers them one by one.
        var quarters = Stretch(Node(root, JigsawBoardEdgeView.QuartersNode));
        quarters.gameObject.SetActive(false);
        view.LeftTop = Quarter(quarters, "LeftTop", lt, size);
        view.RightTop = Quarter(quarters, "RightTop", rt, size);
        view.LeftBottom = Quarter(quarters, "LeftBottom", lb, size);
        view.RightBottom = Quarter(quarters, "RightBottom", rb, size);
        // Tufts use the same four positions and size as the edges, so each lies on its own edge
        // quarter.
        view.LeftTopGrass = Quarter(quarters, "LeftTopGrass", lt, size);
        view.RightTopGrass = Quarter(quarters, "RightTopGrass", rt, size);
        view.LeftBottomGrass = Quarter(quarters, "LeftBottomGrass", lb, size);
        view.RightBottomGrass = Quarter(quarters, "RightBottomGrass", rb, size);
        var effect = Stretch(Node(root, JigsawBoardEdgeView.EffectNode));
        // Unlike Quarters, this node stays active and is hidden by alpha 0, so one value on the
        // group fades all four lights together.
        effect.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        view.LeftTopEffect = Quarter(effect, "LeftTopEffect", lt, size);
        view.RightTopEffect = Quarter(effect, "RightTopEffect", rt, size);
        view.LeftBottomEffect = Quarter(effect, "LeftBottomEffect", lb, size);
        view.RightBottomEffect = Quarter(effect, "RightBottomEffect", rb, size);
        return root.gameObject;
    }

    private static Image Quarter(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var image = AddImage(parent, name, Color.white);
        // Keeps the outline's images from taking pointer hits meant for what lies beneath them.
        image.raycastTarget = false;
        Place(image.rectTransform, pos, size);
        return image;
    }
}
