/*
 * Builds the page trees for HatTrick and BoardMemory in code and registers each builder under the
 * name of its page class as the module initializes. Both builders go the same way: a page root, a
 * stretched content node with its own canvas, the shared top area from BuildTop, then the play
 * field. While building they fill the fields of the view components, such as the hat template, the
 * row layouts and the board rectangles, so a node and the field that points to it must change
 * together. BuildBoardMemory also loads the shared slot template from the registry, which must
 * hold it by then.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Game.BoardMemory.View;
using Game.HatTrick.View;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// HatTrick's page (the piece to find on its pad at the top, the hats in a row, the level list, quit and restart) and
/// BoardMemory's page (five mini-boards, three above two, the row of five slots, quit and restart) on the
/// 1080 x 1920 canvas, at the paths their views bind.
/// </summary>
public static class HatBoardTemplates
{
    public const string HatSprite = "hat_trick_hat";
    public const string MiniBoardSprite = "mem_board_tray";
    public const string TermHatTrick = "mode_hat_trick_title";
    public const string TermHatFind = "mode_hat_trick_find";
    public const string TermBoardMemory = "mode_board_memory_title";

    /// <summary>The piece to find: its pad's centre from the canvas centre.</summary>
    public static readonly Vector2 AnswerCentre = new(0f, 330f);
    /// <summary>The hats' row height and the spacing of 3, 4 and 5 hats.</summary>
    public const float HatRowY = -260f;
    /// <summary>
    /// Indexed by hat count minus 3. With hats 230 wide, the rows measure 890, 980 and 1050, so all
    /// fit the 1080 canvas; at five hats the spacing is less than the side and neighbours overlap
    /// by 25.
    /// </summary>
    public static readonly float[] HatSpacing = [330f, 250f, 205f];
    public const float HatSide = 230f;

    /// <summary>A mini-board's own side (five cells of 118), its scale on the page and the boards' centres.</summary>
    public const float MiniBoardSide = 590f;
    /// <summary>
    /// A tray of 630 units shows as 315 on the page. Centres 350 apart then leave a gap of 35, and
    /// the outer trays end 507.5 from the middle, inside the canvas half-width of 540.
    /// </summary>
    public const float MiniBoardScale = 0.5f;
    /// <summary>
    /// The position in this array is the number in the node's name: MiniChess0 to MiniChess2 form
    /// the upper row, MiniChess3 and MiniChess4 the lower. The array's length also decides how many
    /// boards are built.
    /// </summary>
    public static readonly Vector2[] MiniBoardCentres =
    [
        new(-350f, 360f), new(0f, 360f), new(350f, 360f), new(-175f, 20f), new(175f, 20f),
    ];
    public const float MemSlotRowY = -560f;
    public const float MemSlotSpacing = 205f;

    private static readonly Color TitleShadow = new(0.08f, 0.06f, 0.25f, 0.8f);

#pragma warning disable CA2255 // the pages' templates are known before the page manager registers the plain ones
    /// <summary>
    /// The runtime calls a module initializer once, before other code of the module runs, so no
    /// caller has to remember it. It must stay static, without parameters and without a result.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(HatTrickPlayPage), BuildHatTrick);
        RegisterView(nameof(BoardMemoryPlayPage), BuildBoardMemory);
    }

    /// <summary>The title, a round quit button at the top left and a round restart button at the top right.</summary>
    private static RectTransform BuildTop(RectTransform content, string titleTerm)
    {
        var top = Node(content, "Top");
        // Spans the full width of the top edge and hangs 420 down from it. The children are
        // anchored to this strip's upper edge, so their negative y values measure downwards.
        Anchor(top, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 420f));
        var title = Term(top, "Level", titleTerm, 84, Color.white, new Vector2(0f, -300f), new Vector2(760f, 130f));
        title.font = DisplayFont();
        title.raycastTarget = false;
        DropShadow(title, TitleShadow, 5f);
        // This placement is the one that counts: it replaces the position and size handed to Term
        // and ties the title to the top edge instead of the strip's centre.
        Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(700f, 130f));
        RoundButton(top, "Quit", "btn_round_orange", "icon_close", new Vector2(0f, 1f), new Vector2(100f, -112f));
        RoundButton(top, "Restart", "btn_round_green", "icon_restart", new Vector2(1f, 1f), PlayTemplates.SettingCorner);
        return top;
    }

    private static void RoundButton(RectTransform parent, string name, string face, string icon, Vector2 anchor, Vector2 position)
    {
        var button = AddImage(parent, name, Color.white, Ui(face));
        Anchor(button.rectTransform, anchor, position, new Vector2(PlayTemplates.SettingSide, PlayTemplates.SettingSide));
        // The face is both the button's hit area and its target graphic, so it must exist before
        // the button is added.
        button.gameObject.AddComponent<Button>().targetGraphic = button;
        var glyph = Picture(button.transform, "Icon", Icon(icon));
        Place(glyph.rectTransform, new Vector2(0f, 4f), new Vector2(78f, 78f));
    }

    private static RectTransform PageContent(RectTransform root)
    {
        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        content.gameObject.AddComponent<GraphicRaycaster>();
        return content;
    }

    // --- HatTrick ---------------------------------------------------------------------------------

    public static GameObject BuildHatTrick()
    {
        var root = PlayTemplates.PageRoot(nameof(HatTrickPlayPage));
        var content = PageContent(root);
        var top = BuildTop(content, TermHatTrick);
        BuildLevelList(top);
        var find = Term(top, "MoveTitle", TermHatFind, 54, new Color(1f, 0.9f, 0.55f, 1f), Vector2.zero, new Vector2(760f, 80f));
        find.raycastTarget = false;
        DropShadow(find, TitleShadow, 4f);
        Anchor(find.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(760f, 80f));

        var board = Stretch(Node(content, "ChessBoard"));
        var view = board.gameObject.AddComponent<HatTrickGameView>();
        var pad = Picture(board, "AnswerPad", BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad"), AnswerCentre, new Vector2(320f, 320f));
        pad.type = Image.Type.Sliced;
        // HatSlot sizes the slot but leaves its position alone, so the answer is moved onto the
        // pad here. The pad was added first and is therefore drawn beneath it.
        var answer = HatSlot(board, "Answer");
        ((RectTransform)answer.transform).anchoredPosition = AnswerCentre;
        view.answer = answer;
        var template = HatSlot(board, "HatTemplate");
        // The template stays in the tree but inactive, so it is neither drawn nor tapped while the
        // view holds it.
        template.gameObject.SetActive(false);
        view.template = template.gameObject;

        var layoutNode = Node(board, "Layout");
        Place(layoutNode, new Vector2(0f, HatRowY), new Vector2(1080f, 400f));
        var layout = layoutNode.gameObject.AddComponent<HatGameViewLayout>();
        // All three rows are built up front around the same centre, so their pads lie over each
        // other until only one row is shown. HatGameViewLayout gets a reference to each.
        layout.layout3 = HatGroup(layoutNode, 3, HatSpacing[0]);
        layout.layout4 = HatGroup(layoutNode, 4, HatSpacing[1]);
        layout.layout5 = HatGroup(layoutNode, 5, HatSpacing[2]);
        view.layout = layout;
        // Asks for the scale that fits a side of 218.5, which is 95 percent of the hat's 230, so
        // that the piece stays within the hat that covers it.
        view.pieceScale = template.FitScaleFactor(HatSide * 0.95f);
        return root.gameObject;
    }

    /// <summary>The level list under the title: the chosen level on an option pad, the list below it.</summary>
    private static void BuildLevelList(RectTransform top)
    {
        var face = AddImage(top, "Dropdown", Color.white, Ui("option"));
        face.type = Image.Type.Sliced;
        Anchor(face.rectTransform, new Vector2(1f, 1f), new Vector2(-100f, -262f), new Vector2(150f, 96f));
        var caption = AddText(face.transform, "Label", "1", 48, new Color(0.35f, 0.2f, 0.1f, 1f));
        caption.font = DisplayFont();
        // The caption fills the face, so it must let touches through to the graphic the dropdown
        // uses as its target.
        caption.raycastTarget = false;
        Stretch(caption.rectTransform);
        var dropdown = face.gameObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = face;
        dropdown.captionText = caption;
        dropdown.itemSprite = Ui("option");
        dropdown.selectedItemSprite = Ui("option_selected");
        dropdown.itemFont = DisplayFont();
        dropdown.itemTextColor = new Color(0.35f, 0.2f, 0.1f, 1f);
        dropdown.itemHeight = 84f;
        dropdown.itemFontSize = 44;
    }

    private static Transform HatGroup(RectTransform layout, int count, float spacing)
    {
        var group = Node(layout, "Layout" + count);
        for (int i = 0; i < count; i++)
        {
            var slot = Node(group, "Slot" + i);
            // Centres the row on zero: four hats at 250 stand at -375, -125, 125 and 375. The
            // divisor must stay a float, because whole-number division would turn 1.5 into 1 and
            // push even rows half a step to the right.
            Place(slot, new Vector2((i - (count - 1) / 2f) * spacing, 0f), new Vector2(HatSide, HatSide));
            // The pad is 197.8 wide, just under the tightest spacing of 205, so pads stay apart
            // even where the hats overlap.
            Picture(slot, "Pad", BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad"), Vector2.zero, new Vector2(HatSide * 0.86f, HatSide * 0.86f)).type = Image.Type.Sliced;
        }
        return group;
    }

    /// <summary>A slot view with a hat over it: the hat takes the taps.</summary>
    private static HatView HatSlot(Transform parent, string name)
    {
        var go = BoardTemplates.BuildSlot<HatView>();
        go.name = name;
        var rect = (RectTransform)go.transform;
        rect.SetParent(parent, false);
        // Replaces the size that BuildSlot gave the slot, so the slot and the hat added below
        // share one side length.
        rect.sizeDelta = new Vector2(HatSide, HatSide);
        var view = go.GetComponent<HatView>()!;
        var hat = AddImage(rect, "Hat", Color.white, Modes(HatSprite));
        Place(hat.rectTransform, new Vector2(0f, 10f), new Vector2(HatSide, HatSide));
        var button = hat.gameObject.AddComponent<Button>();
        button.targetGraphic = hat;
        button.transition = Selectable.Transition.None;
        // The hat starts hidden, and its button with it, so a slot takes no taps through the hat
        // until the hat is shown.
        hat.gameObject.SetActive(false);
        view.hat = hat;
        view.hatBtn = button;
        return view;
    }

    // --- BoardMemory ------------------------------------------------------------------------------

    public static GameObject BuildBoardMemory()
    {
        var root = PlayTemplates.PageRoot(nameof(BoardMemoryPlayPage));
        var content = PageContent(root);
        BuildTop(content, TermBoardMemory);
        var boards = Stretch(Node(content, "ChessBoard"));
        for (int i = 0; i < MiniBoardCentres.Length; i++)
        {
            var tray = AddImage(boards, "MiniChess" + i, Color.white, Modes(MiniBoardSprite));
            var rect = tray.rectTransform;
            // The tray is 40 larger than the board, a margin of 20 on each side, in units before
            // the scale below halves them.
            Place(rect, MiniBoardCentres[i], new Vector2(MiniBoardSide + 40f, MiniBoardSide + 40f));
            rect.sizeDelta = new Vector2(MiniBoardSide + 40f, MiniBoardSide + 40f);
            rect.localScale = new Vector3(MiniBoardScale, MiniBoardScale, 1f);
            var input = tray.gameObject.AddComponent<MiniBoardDragInput>();
            var board = tray.gameObject.AddComponent<MemBoard>();
            // The board works on the whole tray rectangle, margin included, and needs the drag
            // input that was added to the same node.
            board._boardRect = rect;
            board._dragInput = input;
        }
        var slots = Node(content, "Slots");
        slots.gameObject.AddComponent<Canvas>();
        Place(slots, new Vector2(0f, MemSlotRowY), new Vector2(5 * MemSlotSpacing, BoardTemplates.SlotSize));
        // Stops the build with a clear message when the slot template is missing, instead of
        // failing later inside the loop.
        var slotTemplate = TemplateRegistry.Load(BoardTemplates.SlotViewPath)
            ?? throw new InvalidOperationException("the slot template is not registered");
        var padSprite = BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad");
        // A lifted piece has the mini-boards' cell pitch (118 of their units).
        float lifted = BoardTemplates.PieceScale * MemBoard.PieceCell * MiniBoardScale / BoardTemplates.CellPitch;
        for (int i = 0; i < 5; i++)
        {
            // Gives -410, -205, 0, 205 and 410. Pads of 190 and slots of 200 both fit the step of
            // 205 without touching.
            var x = (i - 2) * MemSlotSpacing;
            Picture(slots, "Pad" + i, padSprite, new Vector2(x, 0f), new Vector2(190f, 190f)).type = Image.Type.Sliced;
            var slot = Engine.Object.Instantiate(slotTemplate, slots);
            slot.name = "Slot" + i;
            var rect = (RectTransform)slot.transform;
            rect.anchoredPosition = new Vector2(x, 0f);
            rect.sizeDelta = new Vector2(200f, 240f);
            // The path must exist in the slot template. The scale is PieceScale times the ratio of
            // a mini-board cell as seen on the page to CellPitch, so a change of MiniBoardScale
            // carries over to lifted pieces.
            slot.transform.Find("Draggable/SlotChess")!.localScale = new Vector3(lifted, lifted, 1f);
        }
        return root.gameObject;
    }
}
