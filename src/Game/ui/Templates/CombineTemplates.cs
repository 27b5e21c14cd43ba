using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Game.CombineMode;
using Game.MultiBoardFill;
using Game.MultiBoardFill.View;
using Game.Rank4Fill;
using Game.Rank4Fill.View;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The combine modes' pages on the 1080 x 1920 canvas (the side modes' title and settings button at the top, the
/// combine view's area under them, the board or boards, the slot row) and the three combine views: the automaton,
/// the Draw picture and the DrawLayer cake.
/// </summary>
public static class CombineTemplates
{
    public const string CellSprite = "combine_cell";
    public const string PictureSprite = "combine_draw_picture";
    public const string LayerSprite = "combine_layer_{0}";
    public const string TermRank4Fill = "mode_rank4_title";
    public const string TermMultiBoard = "mode_multi_board_title";

    /// <summary>Where the combine view's area sits, from the canvas centre, and its size.</summary>
    public static readonly Vector2 ViewCentre = new(0f, 320f);
    public static readonly Vector2 ViewArea = new(860f, 400f);
    /// <summary>Rank4Fill's board centre.</summary>
    public static readonly Vector2 Rank4BoardCentre = new(0f, -150f);
    /// <summary>MultiBoardFill's board row: its centre, the boards' x in it and their scale (cells of 90 units).</summary>
    public static readonly Vector2 BoardRowCentre = new(0f, -150f);
    public static readonly float[] BoardX = [-345f, 0f, 345f];
    public const float SmallBoardScale = 0.9f;

    private static readonly Color Backdrop = new(0.06f, 0.05f, 0.2f, 0.35f);

#pragma warning disable CA2255 // the pages' templates are known before the page manager registers the plain ones
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(Rank4FillPlayPageUI), BuildRank4Fill);
        RegisterView(nameof(MultiBoardFillPlayPageUI), BuildMultiBoardFill);
        TemplateRegistry.Register(CombineModeDefine.CellularAutomationPath, BuildAutomaton);
        TemplateRegistry.Register(CombineModeDefine.DrawPath, BuildDraw);
        TemplateRegistry.Register(CombineModeDefine.DrawLayerPath, BuildDrawLayer);
    }

    /// <summary>The combine view's area: a soft rounded backdrop with the view's parent over it.</summary>
    private static RectTransform BuildViewArea(RectTransform parent, string name)
    {
        var panel = Picture(parent, name + "Backdrop", Block("slot_pad"), Backdrop);
        panel.type = Image.Type.Sliced;
        panel.raycastTarget = false;
        var area = Node(parent, name);
        return area;
    }

    public static GameObject BuildRank4Fill()
    {
        var root = PlayTemplates.PageRoot(nameof(Rank4FillPlayPageUI));
        var go = root.gameObject;
        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        content.gameObject.AddComponent<GraphicRaycaster>();
        var effects = PlayTemplates.BuildBoard(content, out _, BoardTemplates.BuildBoard(Rank4FillDefine.SizeX, Rank4FillDefine.SizeY), Rank4BoardCentre, false);
        Node(content, "LeftBlockBar");
        var view = go.AddComponent<Rank4FillGameView>();
        view.effects = effects;
        SideModeTemplates.BuildTop(content, TermRank4Fill, false);
        var top = (RectTransform)content.Find("Top")!;
        // The view's area lies under the title: placed from the top panel's centre, which sits 210 below the top.
        var centre = new Vector2(ViewCentre.x, ViewCentre.y - (960f - 210f));
        var backdrop = BuildViewArea(top, "ViewParent");
        Place((RectTransform)top.Find("ViewParentBackdrop")!, centre, ViewArea);
        Place(backdrop, centre, ViewArea);
        PlayTemplates.BuildSlots(content);
        return go;
    }

    public static GameObject BuildMultiBoardFill()
    {
        var root = PlayTemplates.PageRoot(nameof(MultiBoardFillPlayPageUI));
        var go = root.gameObject;
        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        content.gameObject.AddComponent<GraphicRaycaster>();
        var area = BuildViewArea(content, "ViewParent");
        Place((RectTransform)content.Find("ViewParentBackdrop")!, ViewCentre, ViewArea);
        Place(area, ViewCentre, ViewArea);

        var row = Node(content, "ChessBoard");
        Place(row, BoardRowCentre, new Vector2(1080f, 320f));
        var effectsRoot = Stretch(Node(content, "Effects"));
        Stretch(Node(effectsRoot, "HintView")).gameObject.AddComponent<HintView>();
        var view = go.AddComponent<MultiBoardFillGameView>();
        string[] names = ["Chess", "Chess1", "Chess2"];
        for (int i = 0; i < names.Length; i++)
        {
            var board = BoardTemplates.BuildBoard(MultiBoardFillDefine.BoardSize, MultiBoardFillDefine.BoardSize);
            board.name = names[i];
            var rect = (RectTransform)board.transform;
            rect.SetParent(row, false);
            rect.anchoredPosition = new Vector2(BoardX[i], 0f);
            rect.localScale = new Vector3(SmallBoardScale, SmallBoardScale, 1f);
            // Each board's effects are drawn at its scale.
            var holder = Stretch(Node(effectsRoot, "Board" + i));
            holder.localScale = new Vector3(SmallBoardScale, SmallBoardScale, 1f);
            view.effects.Add(BoardEffects.Build(holder, BoardTemplates.CellPitch - 1f));
        }
        SideModeTemplates.BuildTop(content, TermMultiBoard, false);
        BuildSingleSlot(content, BoardTemplates.PieceScale * SmallBoardScale);
        return go;
    }

    /// <summary>The slot row of one piece: its pad in the middle; the other two slots stay empty beside it.</summary>
    private static void BuildSingleSlot(RectTransform content, float liftedScale)
    {
        var slots = Node(content, "Slots");
        slots.gameObject.AddComponent<Canvas>();
        Place(slots, new Vector2(0f, PlayTemplates.SlotRowY), new Vector2(3 * PlayTemplates.SlotSpacing, BoardTemplates.SlotSize));
        var row = Stretch(Node(slots, "Content"));
        var pad = Picture(row, "Pad", BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad"));
        Place(pad.rectTransform, Vector2.zero, new Vector2(PlayTemplates.SlotPadSide, PlayTemplates.SlotPadSide));
        var slotTemplate = TemplateRegistry.Load(BoardTemplates.SlotViewPath)
            ?? throw new InvalidOperationException("the slot template is not registered");
        string[] names = ["Slot", "Slot1", "Slot2"];
        float[] x = [0f, -PlayTemplates.SlotSpacing, PlayTemplates.SlotSpacing];
        for (int i = 0; i < names.Length; i++)
        {
            var slot = Engine.Object.Instantiate(slotTemplate, row);
            slot.name = names[i];
            var rect = (RectTransform)slot.transform;
            rect.anchoredPosition = new Vector2(x[i], 0f);
            rect.sizeDelta = new Vector2(BoardTemplates.SlotSize, BoardTemplates.SlotSize);
            // A lifted piece has the small boards' cell pitch.
            var chess = slot.transform.Find("Draggable/SlotChess")!;
            chess.localScale = new Vector3(liftedScale, liftedScale, 1f);
        }
    }

    // --- the combine views ------------------------------------------------------------------------

    /// <summary>The automaton: the drawing area with the apex at its top centre and the cell template.</summary>
    public static GameObject BuildAutomaton()
    {
        var root = Node(null, "CellularAutomationView");
        Stretch(root, 24f);
        var cells = Node(root, "Cells");
        Anchor(cells, new Vector2(0.5f, 1f), new Vector2(0f, -26f), Vector2.zero);
        var cell = Node(root, "Cell");
        cell.sizeDelta = new Vector2(40f, 40f);
        var image = cell.gameObject.AddComponent<Image>();
        image.sprite = Modes(CellSprite);
        image.raycastTarget = false;
        var cellView = cell.gameObject.AddComponent<CellView>();
        cellView.SelfTrans = cell;
        cellView.Image = image;
        cell.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<CellularAutomationView>();
        view.Cell = cell.gameObject;
        view.ContentTrans = root;
        view.CellParent = cells;
        return root.gameObject;
    }

    /// <summary>The Draw view: a faint grey copy of the picture under the picture revealed segment by segment.</summary>
    public static GameObject BuildDraw()
    {
        var root = Node(null, "DrawView");
        Stretch(root);
        const float side = 360f;
        var ghost = Picture(root, "Ghost", Modes(PictureSprite), Vector2.zero, new Vector2(side, side), new Color(1f, 1f, 1f, 0.22f));
        ghost.material = new Engine.Rendering.Material(Engine.Rendering.Shader.Find(Engine.Rendering.Shader.GreyName));
        var picture = Add<Image>(root, "Picture", Vector2.zero, new Vector2(side, side));
        picture.sprite = Modes(PictureSprite);
        picture.raycastTarget = false;
        picture.material = DrawRevealShader.NewMaterial();
        var view = picture.gameObject.AddComponent<ImageProcessView>();
        view.debugImage = picture.sprite;
        return root.gameObject;
    }

    /// <summary>The DrawLayer view: three cake layers stacked from the bottom, each over a dark copy of itself.</summary>
    public static GameObject BuildDrawLayer()
    {
        var root = Node(null, "DrawLayerView");
        Stretch(root);
        var view = root.gameObject.AddComponent<ImageLayerView>();
        const int count = 3;
        var size = new Vector2(380f, 116f);
        var sprites = new Sprite?[count];
        var layers = new Image[count];
        var backgrounds = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var sprite = Modes(string.Format(System.Globalization.CultureInfo.InvariantCulture, LayerSprite, i));
            sprites[i] = sprite;
            var y = (i - 1) * (size.y + 8f);
            backgrounds[i] = Picture(root, "LayerBg" + i, sprite, new Vector2(0f, y), size, new Color(0.2f, 0.2f, 0.35f, 0.45f));
            layers[i] = Picture(root, "Layer" + i, sprite, new Vector2(0f, y), size);
        }
        view.sprites = sprites;
        view.layers = layers;
        view.layerBGs = backgrounds;
        return root.gameObject;
    }
}
