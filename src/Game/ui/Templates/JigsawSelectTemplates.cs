using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Presentation;
using Presentation.Templates;
using Res;
using UI.JigsawSelect;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The pixel gallery (page 27) on the 1080 x 1920 canvas: the play background, the title, the round back button at
/// the top left, and the chapter's picture on a cream card in the middle, its level entries over it. The entry
/// template is its own asset: a transparent button the size of one level's part with one look per state.
/// </summary>
public static class JigsawSelectTemplates
{
    public const string TermTitle = "mode_pixel_select_title";
    public const string EntryCell = "pixel_cell";
    public const string RingSprite = "select_ring";
    public const string GlowSprite = "select_glow";
    public const string ShadeSprite = "select_shade";
    public const string FrameSprite = "select_frame";

    /// <summary>The picture's centre from the canvas centre, and the card's margin around it (picture units).</summary>
    public static readonly Vector2 PictureCentre = new(0f, -60f);
    public const float CardMargin = 36f;

    /// <summary>The side of one level's part: eight cells.</summary>
    public const float EntrySide = 8 * PartSelector.PixelSize;

    private static readonly Color TitleShadow = new(0.08f, 0.06f, 0.25f, 0.8f);

#pragma warning disable CA2255 // the pages' templates are known before the page manager registers the plain ones
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        RegisterView(nameof(JigsawSelectPage), BuildPage);
        TemplateRegistry.Register(PartSelector.EntryViewPath, BuildEntry);
        TemplateRegistry.Register(PartSelector.PixelCellPath, BuildPixelCell);
    }

    /// <summary>
    /// One picture cell: a white square the grid tints. Its own template, so that a copy is built by this builder
    /// rather than copied field by field from a node of the page; a chapter makes over a thousand of them.
    /// </summary>
    public static GameObject BuildPixelCell()
    {
        var cell = AddImage(null, "CellTemplate", Color.white, Art(EntryCell));
        cell.raycastTarget = false;
        cell.rectTransform.sizeDelta = new Vector2(PartSelector.PixelSize, PartSelector.PixelSize);
        return cell.gameObject;
    }

    private static Sprite? Art(string name) => BoardArt.Get(SideModeTemplates.ModesAtlas, name);

    public static GameObject BuildPage()
    {
        var root = Stretch(Node(null, nameof(JigsawSelectPage)));
        root.gameObject.AddComponent<Canvas>();
        root.gameObject.AddComponent<GraphicRaycaster>();
        PlayTemplates.BuildBackground(root);
        var content = Stretch(Node(root, "Content"));

        var title = Term(content, "Title", TermTitle, 84, Color.white, Vector2.zero, new Vector2(760f, 130f));
        title.font = DisplayFont();
        title.raycastTarget = false;
        DropShadow(title, TitleShadow, 5f);
        Anchor(title.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(760f, 130f));

        var back = AddImage(content, "BackButton", Color.white, Ui("btn_round_cream"));
        Anchor(back.rectTransform, new Vector2(0f, 1f), new Vector2(-PlayTemplates.SettingCorner.x, PlayTemplates.SettingCorner.y),
            new Vector2(PlayTemplates.SettingSide, PlayTemplates.SettingSide));
        back.gameObject.AddComponent<Button>().targetGraphic = back;
        var arrow = Picture(back.transform, "Image", Icon("icon_back"));
        Place(arrow.rectTransform, new Vector2(0f, 4f), new Vector2(78f, 78f));

        var frame = Node(content, "IamgePartSelector");
        Place(frame, PictureCentre, new Vector2(1280f, 1280f));
        var card = Picture(frame, "Card", Art(FrameSprite));
        card.type = Image.Type.Sliced;
        card.raycastTarget = false;
        Stretch(card.rectTransform, -CardMargin);

        var pixels = Stretch(Node(frame, "Pixels"));
        var grid = pixels.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(PartSelector.PixelSize, PartSelector.PixelSize);
        grid.startAxis = GridLayoutGroup.Axis.Vertical;
        grid.spacing = 0f;

        var baked = Stretch(Node(frame, "Picture")).gameObject.AddComponent<RawImage>();
        baked.raycastTarget = false;
        baked.gameObject.SetActive(false);

        var entries = Node(frame, "Entries");
        Anchor(entries, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.zero, Vector2.zero);

        var selector = frame.gameObject.AddComponent<PartSelector>();
        selector.PixelObject = TemplateRegistry.Load(PartSelector.PixelCellPath)!;
        selector.Layout = grid;
        selector.PixelParent = pixels;
        selector.EntryParent = entries;
        selector.Baked = baked;
        return root.gameObject;
    }

    public static GameObject BuildEntry()
    {
        var root = Node(null, "EntryView");
        Anchor(root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(EntrySide, EntrySide));
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = hit;
        // The entry's looks are its three state objects: no tint on press or selection.
        button.transition = Selectable.Transition.None;

        var unlock = Picture(root, "Unlock", Art(RingSprite));
        Stretch(unlock.rectTransform);
        var current = Picture(root, "Current", Art(GlowSprite));
        Stretch(current.rectTransform);
        var locked = Picture(root, "Lock", Art(ShadeSprite));
        Stretch(locked.rectTransform);
        var padlock = Picture(locked.transform, "Icon", Icon("icon_lock"));
        Place(padlock.rectTransform, Vector2.zero, new Vector2(110f, 110f));
        foreach (var image in root.GetComponentsInChildren<Image>()) if (image != hit) image.raycastTarget = false;

        var entry = root.gameObject.AddComponent<EntryView>();
        entry.Button = button;
        entry.SelfTrans = root;
        entry.UnlockBbj = unlock.gameObject;
        entry.CurrentObj = current.gameObject;
        entry.LockObj = locked.gameObject;
        return root.gameObject;
    }
}
