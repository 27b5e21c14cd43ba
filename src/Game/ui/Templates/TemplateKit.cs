using Engine;
using Engine.UI;
using Locale;
using Presentation.Templates;
using static Engine.UI.ViewKit;

namespace UI;

/// <summary>
/// What the finished templates share on top of <see cref="ViewKit"/>: the atlas sprites by name, texts that show a
/// language term and pictures that take no touches. Meant for <c>using static UI.TemplateKit;</c>.
/// </summary>
internal static class TemplateKit
{
    public static Sprite? Ui(string name) => BoardArt.Get(BoardArt.UiAtlas, name);
    public static Sprite? Icon(string name) => BoardArt.Get(BoardArt.IconsAtlas, name);
    public static Sprite? Fx(string name) => BoardArt.Get(BoardArt.FxAtlas, name);
    public static Sprite? Block(string name) => BoardArt.Get(BoardArt.BlocksAtlas, name);
    /// <summary>A sprite of the side modes' atlas.</summary>
    public static Sprite? Modes(string name) => BoardArt.Get(SideModeTemplates.ModesAtlas, name);

    /// <summary>Registers <paramref name="build"/> as the template of the page view <paramref name="view"/> (none when the view has no path).</summary>
    public static void RegisterView(string view, Func<GameObject> build)
    {
        string path = Res.ResDefine.GetUIAsset(view);
        if (path.Length > 0) TemplateRegistry.Register(path, build);
    }

    /// <summary>The rounded display font of scores and titles.</summary>
    public static Font? DisplayFont() => Resources.Load<Font>("Fonts/PuzzleRounded-ExtraBold");

    /// <summary>The text's <see cref="Localize"/> (added when it has none) showing <paramref name="term"/>.</summary>
    public static Localize TermOf(Text text, string term)
    {
        var localize = text.GetComponent<Localize>() ?? text.gameObject.AddComponent<Localize>();
        localize.Term = term;
        return localize;
    }

    /// <summary>The text, now showing <paramref name="term"/>.</summary>
    public static Text Localized(Text text, string term)
    {
        TermOf(text, term);
        return text;
    }

    /// <summary>A new text node at <paramref name="position"/> in <paramref name="box"/> showing <paramref name="term"/>.</summary>
    public static Text Term(Transform parent, string name, string term, int size, Color color, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = AddText(parent, name, string.Empty, size, color, alignment);
        Place(text.rectTransform, position, box);
        return Localized(text, term);
    }

    /// <summary>A new image node that takes no touches.</summary>
    public static Image Picture(Transform parent, string name, Sprite? sprite, Color? tint = null)
    {
        var image = AddImage(parent, name, tint ?? Color.white, sprite);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A new image node that takes no touches, at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Color? tint = null)
    {
        var image = Picture(parent, name, sprite, tint);
        Place(image.rectTransform, position, size);
        return image;
    }

    /// <summary>The node's image, added when it has none.</summary>
    public static Image ImageOf(Component node) => node.GetComponent<Image>() ?? node.gameObject.AddComponent<Image>();

    /// <summary>Hides the plain template's caption under <paramref name="node"/>, when there is one.</summary>
    public static void HideCaption(Transform node) => node.Find(PlainTemplates.CaptionNode)?.gameObject.SetActive(false);

    /// <summary>A shadow of <paramref name="color"/> straight below the text, <paramref name="distance"/> units down.</summary>
    public static void DropShadow(Text text, Color color, float distance)
    {
        var shadow = text.gameObject.AddComponent<Shadow>();
        shadow.effectColor = color;
        shadow.effectDistance = new Vector2(0f, -distance);
    }

    /// <summary>The text shrinks (down to <paramref name="min"/>) to fit its box.</summary>
    public static Text Fit(Text text, int max, int min)
    {
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = max;
        text.resizeTextMinSize = min;
        text.fontSize = max;
        return text;
    }

    /// <summary>Gives a node's own image a sprite drawn as <paramref name="type"/>, in white, placed and taking touches.</summary>
    public static Image Face(Image image, Sprite? sprite, Vector2 position, Vector2 size, Image.Type type)
    {
        Place(image.rectTransform, position, size);
        image.sprite = sprite;
        image.type = type;
        image.color = Color.white;
        image.raycastTarget = true;
        return image;
    }
}
