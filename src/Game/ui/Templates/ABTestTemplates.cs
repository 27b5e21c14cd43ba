/*
 * Builds a full-screen debug panel in code and offers it through the template registry under the
 * path the tool component declares. Register hands over Build as a factory; Build lays out the
 * nodes from the card's centre, with InputRow and SmallButton making the repeated controls, and
 * puts the tool component on the finished tree. No button or field gets a handler here, so this
 * code settles only looks, names and starting state.
 */
using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace UI.Templates;

/// <summary>
/// The A/B kit's developer panel: a dimmed screen with a cream card holding the current id label, the id and country
/// fields, the Random, 0 and +1 buttons, Calculate with its result area, and Enter. It draws over every page.
/// </summary>
internal static class ABTestTemplates
{
    /// <summary>
    /// The same brown as Ink at 0.45 alpha would read as a hint, which is what Hint below uses;
    /// Field tints only the result area.
    /// </summary>
    private static readonly Color Ink = new(0.388f, 0.165f, 0.020f, 1f);
    private static readonly Color Field = new(1f, 0.97f, 0.90f, 1f);
    private static readonly Color Hint = new(0.388f, 0.165f, 0.020f, 0.45f);
    private static readonly Vector2 CardSize = new(960f, 1500f);

    /// <summary>
    /// Passes the method itself, not a built panel, so the registry holds a way to make the tree
    /// under the tool's own path constant.
    /// </summary>
    public static void Register() => TemplateRegistry.Register(Services.ABTestDebugTool.TemplatePath, Build);

    private static GameObject Build()
    {
        var root = Node(null, "ABTestDebugTool");
        Stretch(root);
        // The panel needs its own sorting canvas to rise above pages whatever its place in the
        // hierarchy, and a nested canvas needs its own raycaster to receive touches.
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        root.gameObject.AddComponent<GraphicRaycaster>();
        var dim = AddImage(root, "BG", new Color(0f, 0f, 0f, 0.45f));
        Stretch(dim.rectTransform);
        // The dim layer takes touches that miss the card, so they do not reach the page
        // underneath.
        dim.raycastTarget = true;

        var card = AddImage(root, "Card", Color.white, Ui("popup"));
        card.type = Image.Type.Sliced;
        card.raycastTarget = true;
        Place(card.rectTransform, Vector2.zero, CardSize);
        var c = card.rectTransform;
        // Positions count from the card's centre, so top is 750 and the title sits right on the
        // card's upper edge.
        float top = CardSize.y / 2f;

        var ribbon = Picture(c, "Ribbon", Ui("ribbon"), new Vector2(0f, top - 10f), new Vector2(720f, 160f));
        var title = AddText(c, "Title", "A/B test", 64, Color.white);
        title.font = DisplayFont();
        Place(title.rectTransform, new Vector2(0f, top), new Vector2(560f, 110f));
        ribbon.transform.SetAsFirstSibling();

        var idText = AddText(c, "CurrentIdText", Services.ABTestDebugTool.CurrentIdLabel, 48, Ink, TextAnchor.MiddleLeft);
        Place(idText.rectTransform, new Vector2(0f, top - 190f), new Vector2(840f, 80f));

        InputRow(c, "IdInput", "group id", top - 300f);
        InputRow(c, "CountryInput", "country", top - 430f);

        // Three 260-wide buttons at steps of 280 leave gaps of 20 and span 820, the width of
        // Calculate below.
        SmallButton(c, "RandomButton", "Random", "btn_cream", new Vector2(-280f, top - 570f), new Vector2(260f, 110f));
        SmallButton(c, "ZeroButton", "0", "btn_cream", new Vector2(0f, top - 570f), new Vector2(260f, 110f));
        SmallButton(c, "PlusButton", "+1", "btn_cream", new Vector2(280f, top - 570f), new Vector2(260f, 110f));

        SmallButton(c, "CalculateButton", "Calculate", "btn_cream", new Vector2(0f, top - 710f), new Vector2(820f, 110f));
        var area = AddImage(c, "CalculateArea", Field, Ui("panel"));
        area.type = Image.Type.Sliced;
        area.raycastTarget = false;
        Place(area.rectTransform, new Vector2(0f, top - 1010f), new Vector2(840f, 460f));
        var result = AddText(area.rectTransform, "CalculateText", string.Empty, 26, Ink, TextAnchor.UpperLeft);
        Stretch(result.rectTransform, 24f);
        // The area starts hidden because its text is empty. It spans y -30 to -490, between
        // Calculate, which ends at -15, and Enter, which starts at -550.
        area.gameObject.SetActive(false);

        SmallButton(c, "EnterButton", "Enter", "btn_green", new Vector2(0f, -top + 130f), new Vector2(560f, 140f), Color.white);
        // Added last, when the named children already exist under the root.
        root.gameObject.AddComponent<Services.ABTestDebugTool>();
        return root.gameObject;
    }

    /// <summary>
    /// Makes one field whose background is both the touch target and the InputField's graphic. The
    /// y is the row's centre measured from the card's centre.
    /// </summary>
    private static void InputRow(RectTransform card, string name, string hint, float y)
    {
        var back = AddImage(card, name, Color.white, Ui("panel"));
        back.type = Image.Type.Sliced;
        back.raycastTarget = true;
        Place(back.rectTransform, new Vector2(0f, y), new Vector2(840f, 110f));
        var input = back.gameObject.AddComponent<InputField>();
        var text = AddText(back.rectTransform, "Text", string.Empty, 48, Ink, TextAnchor.MiddleLeft);
        Stretch(text.rectTransform, 36f);
        // The same 36 inset as the typed text, so the hint stands exactly where the input will
        // appear.
        var placeholder = AddText(back.rectTransform, "Placeholder", hint, 44, Hint, TextAnchor.MiddleLeft);
        Stretch(placeholder.rectTransform, 36f);
        input.textComponent = text;
        input.placeholder = placeholder;
        input.targetGraphic = back;
    }

    /// <summary>
    /// Labels fall back to Ink when no colour is given; Enter passes white for its green sprite.
    /// AddButton must put the Image on the button's own node, since it is fetched there to be
    /// sliced and placed.
    /// </summary>
    private static void SmallButton(RectTransform card, string name, string label, string sprite, Vector2 position, Vector2 size, Color? ink = null)
    {
        var button = AddButton(card, name, Color.white, label, 46, ink ?? Ink, null, Ui(sprite));
        var image = button.GetComponent<Image>()!;
        image.type = Image.Type.Sliced;
        Place(image.rectTransform, position, size);
    }
}
