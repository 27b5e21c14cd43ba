using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished template of the classic play page on the 1080 x 1920 canvas: the deep-blue play background, the best
/// score under its crown and the score at the top with the settings button at the top right, the board in the
/// middle and the three slot pads below it. The nodes sit at the paths the page's view binds.
/// </summary>
public static class PlayTemplates
{
    /// <summary>Where the board's centre sits, from the canvas centre.</summary>
    public static readonly Vector2 BoardCentre = new(0f, 40f);
    /// <summary>The slot row's height, from the canvas centre.</summary>
    public const float SlotRowY = -650f;
    public const float SlotSpacing = 340f;
    /// <summary>Side of a slot's pad.</summary>
    public const float SlotPadSide = 300f;
    /// <summary>A row of five slots (PosMemory): their spacing and pad side.</summary>
    public const float FiveSlotSpacing = 204f;
    public const float FiveSlotPadSide = 192f;
    /// <summary>A piece at rest keeps this far inside its pad's edge.</summary>
    public const float SlotPadRim = 12f;
    /// <summary>The settings button: its side and its centre from the top right corner.</summary>
    public const float SettingSide = 132f;
    public static readonly Vector2 SettingCorner = new(-100f, -112f);
    /// <summary>The pet's frame: its size, its centre from the top left corner, and the dog's scale in it.</summary>
    public static readonly Vector2 PetFrame = new(260f, 300f);
    public static readonly Vector2 PetCorner = new(150f, -190f);
    public const float PetScale = 0.56f;

    private static readonly Color Gold = new(1f, 0.85f, 0.35f, 1f);
    private static readonly Color ScoreShadow = new(0.08f, 0.06f, 0.25f, 0.8f);

#pragma warning disable CA2255 // the page's template is known before the page manager registers the plain ones
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(PlayPage), Build);
    }

    /// <summary>The sprite atlases the play page draws from.</summary>
    internal static readonly string[] Atlases =
        [BoardArt.UiAtlas, BoardArt.BlocksAtlas, BoardArt.BoardAtlas, BoardArt.FxAtlas, BoardArt.IconsAtlas, PetTemplates.PetAtlas];

    public static GameObject Build()
    {
        var root = PageRoot(nameof(PlayPage));
        var go = root.gameObject;
        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        var effects = BuildBoard(content, out _);

        var view = go.AddComponent<GameView>();
        view.effects = effects;
        BuildTop(content, view);
        BuildSlots(content);
        return go;
    }

    /// <summary>
    /// The board view kit's board at <see cref="BoardCentre"/>, driven through the content's board view, the clear
    /// particles' layer, the tutorial hand's node and the board effects.
    /// </summary>
    internal static BoardEffects BuildBoard(RectTransform content, out BoardView boardView) =>
        BuildBoard(content, out boardView, TemplateRegistry.Load(BoardTemplates.BoardViewPath)
            ?? throw new InvalidOperationException("the board template is not registered"), BoardCentre, true);

    /// <summary>The same over a board made from <paramref name="boardTemplate"/> at <paramref name="centre"/>.</summary>
    internal static BoardEffects BuildBoard(RectTransform content, out BoardView boardView, GameObject boardTemplate, Vector2 centre, bool instantiate)
    {
        var boardGo = instantiate ? Object.Instantiate(boardTemplate, content) : boardTemplate;
        if (!instantiate) boardGo.transform.SetParent(content, false);
        boardGo.name = "Board";
        ((RectTransform)boardGo.transform).anchoredPosition = centre;
        var chess = boardGo.GetComponent<Game.MorvikCore.Views.BoardChess>()!;
        boardView = content.gameObject.AddComponent<BoardView>();
        boardView._chess = chess;

        var clear = Stretch(Node(Node(content, "BoardEffect"), "ChessClear"));
        clear.gameObject.AddComponent<ParticleLayerAdjuster>();
        var effectsRoot = Stretch(Node(content, "Effects"));
        Stretch(Node(effectsRoot, "HintView")).gameObject.AddComponent<HintView>();
        var effects = BoardEffects.Build(effectsRoot, chess.BlockSizeX);
        ((RectTransform)effects.transform).anchoredPosition = Vector2.zero;
        return effects;
    }

    /// <summary>A play page's root: its own canvas taking touches, over the play background.</summary>
    internal static RectTransform PageRoot(string name)
    {
        var root = Stretch(Node(null, name));
        root.gameObject.AddComponent<Canvas>();
        root.gameObject.AddComponent<GraphicRaycaster>();
        BuildBackground(root);
        return root;
    }

    /// <summary>The play background under "BG/Bg": the deep blue gradient with its faint pattern.</summary>
    internal static void BuildBackground(RectTransform root)
    {
        var bgRoot = Stretch(Node(root, "BG"));
        var bg = Picture(bgRoot, "Bg", Ui("bg_play"));
        bg.type = Image.Type.Simple;
        Stretch(bg.rectTransform);
        var pattern = Picture(bgRoot, "Pattern", Ui("bg_pattern"), new Color(1f, 1f, 1f, 0.05f));
        pattern.type = Image.Type.Tiled;
        Stretch(pattern.rectTransform);
    }

    /// <summary>The best score with its crown, the score, and the settings button with its red point.</summary>
    private static void BuildTop(RectTransform content, GameView view)
    {
        var top = Node(content, "Top");
        Anchor(top, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 420f));
        var main = Stretch(Node(top, "Main"));
        var display = DisplayFont();

        var bestPill = Picture(main, "BestPill", Ui("pill"));
        bestPill.type = Image.Type.Sliced;
        Anchor(bestPill.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(360f, 104f));
        var crown = Picture(bestPill.transform, "Crown", Icon("icon_crown"));
        Place(crown.rectTransform, new Vector2(-118f, 2f), new Vector2(76f, 76f));
        var best = AddText(bestPill.transform, "Best", string.Empty, 56, Gold, TextAnchor.MiddleLeft);
        best.font = display;
        best.raycastTarget = false;
        Place(best.rectTransform, new Vector2(42f, 2f), new Vector2(220f, 90f));

        var score = AddText(main, "Score", string.Empty, 136, Color.white);
        score.font = display;
        score.raycastTarget = false;
        DropShadow(score, ScoreShadow, 6f);
        Anchor(score.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(800f, 170f));

        var scorePanel = score.gameObject.AddComponent<ScorePanel>();
        scorePanel.scoreText = score;
        var bestPanel = best.gameObject.AddComponent<ScorePanel>();
        bestPanel.scoreText = best;
        view.score = scorePanel;
        view.bestScore = bestPill.gameObject.AddComponent<ScoreRecordPanel>();
        view.bestScore.ScorePanel = bestPanel;

        // The pet sits at the top left, clear of the best score, the score and the settings button.
        var pet = Node(top, "Pet");
        Anchor(pet, new Vector2(0f, 1f), PetCorner, PetFrame);
        Picture(pet, "Shadow", Fx("glow"), new Vector2(0f, -PetFrame.y / 2f + 14f), new Vector2(220f, 60f), new Color(0.05f, 0.03f, 0.20f, 0.45f));
        view.pet = PetTemplates.Dress(pet, new Vector2(0f, -PetFrame.y / 2f + 12f), PetScale, new Vector2(200f, 250f), null);

        var buttons = Stretch(Node(main, "Buttons"));
        var setting = AddImage(buttons, "SettingBtn", Color.white, Ui("btn_round_blue"));
        Anchor(setting.rectTransform, new Vector2(1f, 1f), SettingCorner, new Vector2(SettingSide, SettingSide));
        setting.gameObject.AddComponent<Button>().targetGraphic = setting;
        var gear = Picture(setting.transform, "Icon", Icon("icon_settings"));
        Place(gear.rectTransform, new Vector2(0f, 4f), new Vector2(78f, 78f));
        var redPoint = Picture(setting.transform, "SettingRedPoint", Ui("badge"));
        Place(redPoint.rectTransform, new Vector2(SettingSide * 0.36f, SettingSide * 0.36f), new Vector2(48f, 48f));
        redPoint.gameObject.SetActive(false);
    }

    /// <summary>The slot row: three pads with a slot view over each, under their own canvas.</summary>
    internal static void BuildSlots(RectTransform content, int count = 3)
    {
        float spacing = count <= 3 ? SlotSpacing : FiveSlotSpacing;
        float padSide = count <= 3 ? SlotPadSide : FiveSlotPadSide;
        float rectSide = count <= 3 ? BoardTemplates.SlotSize : FiveSlotSpacing;
        var slots = Node(content, "Slots");
        slots.gameObject.AddComponent<Canvas>();
        Place(slots, new Vector2(0f, SlotRowY), new Vector2(count * spacing, rectSide));
        var row = Stretch(Node(slots, "Content"));
        var pad = BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad");
        float first = -(count - 1) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var padImage = Picture(row, "Pad" + i, pad);
            Place(padImage.rectTransform, new Vector2((first + i) * spacing, 0f), new Vector2(padSide, padSide));
        }
        var slotTemplate = TemplateRegistry.Load(BoardTemplates.SlotViewPath)
            ?? throw new InvalidOperationException("the slot template is not registered");
        for (int i = 0; i < count; i++)
        {
            var slot = Object.Instantiate(slotTemplate, row);
            slot.name = i == 0 ? "Slot" : "Slot" + i;
            var rect = (RectTransform)slot.transform;
            rect.anchoredPosition = new Vector2((first + i) * spacing, 0f);
            rect.sizeDelta = new Vector2(rectSide, rectSide);
        }
    }
}
