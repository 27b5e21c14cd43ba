using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Game.ClearPuzzle.View;
using Game.ClearPuzzleJigsaw.View;
using Game.ContinuousPuzzle.View;
using Game.CrushJigsaw.View;
using Game.PixelJigsaw.View;
using Game.PosMemory.View;
using Game.CommonView;
using Presentation;
using Presentation.Templates;
using Res;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The side modes' play page on the 1080 x 1920 canvas: the play area's background, the mode's title at the top with
/// the trash bin at the top left and the settings button at the top right, the classic board in the middle and the
/// three slot pads below it. One layout, at the paths <see cref="SideModePlayPageUI{TGameView}"/> binds; a builder
/// per page puts the page's own game view on the root.
/// </summary>
public static class SideModeTemplates
{
    public const string ModesAtlas = "Atlas/modes";
    public const string TrashSprite = "trash_bin";
    public const string TermClearPuzzle = "mode_clear_puzzle_title";
    public const string TermPicturePuzzle = "mode_picture_puzzle_title";
    public const string TermChainPuzzle = "mode_chain_puzzle_title";
    public const string TermPixelPuzzle = "mode_pixel_puzzle_title";
    public const string TermCrushPicture = "mode_crush_picture_title";
    public const string TermSpotMemory = "mode_spot_memory_title";

    /// <summary>The trash bin: its side and its centre from the top left corner.</summary>
    public const float TrashSide = 168f;
    public static readonly Vector2 TrashCorner = new(112f, -118f);

    private static readonly Color TitleShadow = new(0.08f, 0.06f, 0.25f, 0.8f);

#pragma warning disable CA2255 // the pages' templates are known before the page manager registers the plain ones
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(ClearPuzzlePlayPageUI), BuildClearPuzzle);
        RegisterView(nameof(ClearPuzzleJigsawPlayPageUI), BuildClearPuzzleJigsaw);
        RegisterView(nameof(ContinuousPuzzlePlayPageUI), static () => Build<ContinuousPuzzleGameView>(nameof(ContinuousPuzzlePlayPageUI), TermChainPuzzle, trash: false));
        RegisterView(nameof(PixelJigsawPlayPageUI), static () => Build<PixelJigsawGameView>(nameof(PixelJigsawPlayPageUI), TermPixelPuzzle, trash: false));
        RegisterView(nameof(CrushJigsawPlayPageUI), static () => Build<CrushJigsawGameView>(nameof(CrushJigsawPlayPageUI), TermCrushPicture));
        RegisterView(nameof(PosMemoryPlayPageUI), static () => Build<PosMemoryGameView>(nameof(PosMemoryPlayPageUI), TermSpotMemory, trash: false, slots: 5));
    }

    public static GameObject BuildClearPuzzle() => Build<PuzzleGameView>(nameof(ClearPuzzlePlayPageUI), TermClearPuzzle);

    public static GameObject BuildClearPuzzleJigsaw() => Build<PuzzleJigsawGameView>(nameof(ClearPuzzleJigsawPlayPageUI), TermPicturePuzzle);

    private static GameObject Build<TView>(string name, string titleTerm, bool trash = true, int slots = 3) where TView : SideModeGameView
    {
        var root = PlayTemplates.PageRoot(name);
        var go = root.gameObject;
        var content = Stretch(Node(root, "Content"));
        content.gameObject.AddComponent<Canvas>();
        var effects = PlayTemplates.BuildBoard(content, out _);
        Node(content, "LeftBlockBar");

        var view = go.AddComponent<TView>();
        view.effects = effects;
        view.trashSlot = BuildTop(content, titleTerm, trash);
        PlayTemplates.BuildSlots(content, slots);
        return go;
    }

    /// <summary>The mode's title, the trash bin (on modes that discard) and the settings button.</summary>
    internal static TrashSlot? BuildTop(RectTransform content, string titleTerm, bool withTrash)
    {
        var top = Node(content, "Top");
        Anchor(top, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(0f, 420f));

        var title = Term(top, "LevelName", titleTerm, 84, Color.white, new Vector2(0f, -300f), new Vector2(760f, 130f));
        title.font = DisplayFont();
        title.raycastTarget = false;
        DropShadow(title, TitleShadow, 5f);
        Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(760f, 130f));
        Stretch(Node(Node(top, "CollectRect"), "CollectPanel"));

        var head = Stretch(Node(top, "Head"));
        var setting = AddImage(head, "SettingBtn", Color.white, Ui("btn_round_blue"));
        Anchor(setting.rectTransform, new Vector2(1f, 1f), PlayTemplates.SettingCorner, new Vector2(PlayTemplates.SettingSide, PlayTemplates.SettingSide));
        setting.gameObject.AddComponent<Button>().targetGraphic = setting;
        var gear = Picture(setting.transform, "Image", Icon("icon_settings"));
        Place(gear.rectTransform, new Vector2(0f, 4f), new Vector2(78f, 78f));

        if (!withTrash) return null;
        var bin = Picture(head, "Trash", BoardArt.Get(ModesAtlas, TrashSprite), TrashSlot.Dimmed);
        bin.raycastTarget = false;
        Anchor(bin.rectTransform, new Vector2(0f, 1f), TrashCorner, new Vector2(TrashSide, TrashSide));
        var trash = bin.gameObject.AddComponent<TrashSlot>();
        trash.SelfTrans = bin.rectTransform;
        trash.Image = bin;
        return trash;
    }
}
