using Engine;
using Engine.UI;
using Res;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI;

/// <summary>
/// The finished templates of the start-up screens: the launch splash and the terms-and-privacy consent dialog.
/// </summary>
public static class StartupTemplates
{
    /// <summary>
    /// The splash's own canvas order: above the Dialog layer and the curtain, below the Overlay layer, so the consent
    /// dialog shows over it and its fade-out plays over the home page.
    /// </summary>
    public const int SplashSortingOrder = (int)UILayer.Overlay - 200;

    private static readonly Color Brown = PlainTemplates.BrownColor;
    private static readonly Color LinkBlue = new(0.16f, 0.42f, 0.86f, 1f);
    private static readonly Color Ink = new(0.45f, 0.24f, 0.08f, 1f);

    /// <summary>Registers both templates (in place of plain ones registered before them).</summary>
    public static void Register()
    {
        TemplateRegistry.Register(ResDefine.LoadingPage, BuildLoading);
        string privacy = ResDefine.GetUIAsset(nameof(PrivacyDialog));
        if (privacy.Length > 0) TemplateRegistry.Register(privacy, BuildPrivacy);
    }

    /// <summary>The atlases the splash draws from.</summary>
    internal static readonly string[] LoadingAtlases = [Presentation.Templates.BoardArt.UiAtlas, Presentation.Templates.BoardArt.BlocksAtlas];

    /// <summary>
    /// Starts reading the splash's atlases on workers from the process's first moments, so that building the splash
    /// only makes their textures and sprites.
    /// </summary>
    public static void ReadAheadLoading()
    {
        foreach (var atlas in LoadingAtlases) ResManager.ReadAheadSpriteAtlas(atlas);
    }

    /// <summary>The splash: the home backdrop as the device picture, the app icon (four blocks on a tile) and the name.</summary>
    public static GameObject BuildLoading()
    {
        var root = Stretch(Node(null, "LoadingUI"));
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = SplashSortingOrder;
        var splash = root.gameObject.AddComponent<LoadingUI>();

        var pad = AddImage(root, "Pad", Color.white, Ui("bg_home"));
        Stretch(pad.rectTransform);
        var phone = AddImage(root, "Phone", Color.white, Ui("bg_home"));
        Stretch(phone.rectTransform);
        // Until the fade-out starts the splash takes every touch: nothing under it reacts unseen.
        pad.raycastTarget = true;
        phone.raycastTarget = true;

        var icon = AddImage(root, "Icon", Color.white, Ui("popup"));
        icon.raycastTarget = false;
        Place(icon.rectTransform, new Vector2(0f, 140f), new Vector2(440f, 440f));
        var group = icon.gameObject.AddComponent<CanvasGroup>();
        string[] colors = ["orange", "green", "blue", "yellow"];
        for (int i = 0; i < 4; i++)
        {
            var block = AddImage(icon.transform, "Block" + i, Color.white, Block("block_" + colors[i]));
            Place(block.rectTransform, new Vector2(i % 2 == 0 ? -78f : 78f, i < 2 ? 78f : -78f), new Vector2(150f, 150f));
        }
        // The splash shows before the language tables load: the app's name stands as it is.
        var name = AddText(icon.transform, "Name", "Block Puzzle", 96, Color.white);
        name.fontStyle = FontStyle.Bold;
        Place(name.rectTransform, new Vector2(0f, -360f), new Vector2(900f, 140f));
        DropShadow(name, new Color(0.35f, 0.15f, 0.05f, 0.6f), 6f);

        splash._pad = pad;
        splash._phone = phone;
        splash._icon = icon;
        splash._iconGroup = group;
        return root.gameObject;
    }

    /// <summary>The consent dialog: a popup with a ribbon title, the message, the two links and a green Accept button.</summary>
    public static GameObject BuildPrivacy()
    {
        var root = Node(null, nameof(PrivacyDialog));
        var go = root.gameObject;
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var dim = go.AddComponent<Image>();
        dim.color = PlainTemplates.DimColor;
        dim.raycastTarget = true;

        var dialog = Stretch(Node(root, "Dialog"));
        var content = AddImage(dialog, "Content", Color.white, Ui("popup"));
        content.raycastTarget = true;
        Place(content.rectTransform, new Vector2(0f, 0f), new Vector2(920f, 1040f));

        var top = Node(content.transform, "Top");
        Place(top, new Vector2(0f, 470f), new Vector2(760f, 170f));
        var ribbon = AddImage(top, "Ribbon", Color.white, Ui("ribbon"));
        Stretch(ribbon.rectTransform);
        var title = Localized(AddText(top, "Title", "Terms & Privacy", 64, Color.white), "privacy_title");
        title.fontStyle = FontStyle.Bold;
        Place(title.rectTransform, new Vector2(0f, 14f), new Vector2(700f, 120f));

        var badge = AddImage(content.transform, "Badge", PlainTemplates.PlayGreen, Icon("icon_check"));
        Place(badge.rectTransform, new Vector2(0f, 270f), new Vector2(150f, 150f));

        var body = Localized(AddText(content.transform, "Body",
            "Welcome! Before you start, please read our Terms of Service and Privacy Policy. Tap Accept to agree and play.",
            46, Ink), "privacy_content");
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        body.verticalOverflow = VerticalWrapMode.Overflow;
        body.lineSpacing = 1.1f;
        Place(body.rectTransform, new Vector2(0f, 70f), new Vector2(760f, 240f));

        var middle = Node(content.transform, "Middle");
        Place(middle, new Vector2(0f, -150f), new Vector2(760f, 200f));
        Link(middle, "TermOfServiceBtn", "Terms of Service", "privacy_terms_btn", 45f);
        Link(middle, "PrivacyPolicyBtn", "Privacy Policy", "privacy_policy_btn", -55f);

        var buttons = Node(content.transform, "Button");
        Place(buttons, new Vector2(0f, -380f), new Vector2(620f, 180f));
        var confirm = AddImage(buttons, "ComfirmBtn", Color.white, Ui("btn_green"));
        confirm.raycastTarget = true;
        Stretch(confirm.rectTransform);
        confirm.gameObject.AddComponent<Button>();
        var label = Localized(AddText(confirm.transform, "Label", "Accept", 68, Color.white), "privacy_accept_btn");
        label.fontStyle = FontStyle.Bold;
        Place(label.rectTransform, new Vector2(0f, 6f), new Vector2(560f, 140f));

        PlainTemplates.AddDialogClips(go, "Dialog/Content");
        return go;
    }

    /// <summary>A tappable link text with a thin underline.</summary>
    private static void Link(Transform parent, string name, string text, string term, float y)
    {
        var link = Localized(AddText(parent, name, text, 50, LinkBlue), term);
        link.raycastTarget = true;
        Place(link.rectTransform, new Vector2(0f, y), new Vector2(600f, 90f));
        link.gameObject.AddComponent<Button>();
        var line = AddImage(link.transform, "Underline", LinkBlue);
        line.raycastTarget = false;
        Place(line.rectTransform, new Vector2(0f, -34f), new Vector2(text.Length * 24f, 4f));
    }
}
