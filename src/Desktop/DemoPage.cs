using Engine;
using Engine.EventSystems;
using Engine.UI;
using static Engine.UI.ViewKit;

namespace Desktop;

/// <summary>
/// The UI demo page: a background, a title and a subtitle in two sizes, a row of images (gradient, tiled checks,
/// radial fill), a nine-slice panel, a button that counts its clicks, a square that can be dragged, a row of effects,
/// the gradient mirrored into four quarters (negative scales, as the Jigsaw outline draws its corners) and a line of
/// Latin and Chinese text.
/// </summary>
internal static class DemoPage
{
    public static readonly Color Background = new(0.11f, 0.14f, 0.25f, 1f);
    public static readonly Color SquareColor = new(0.90f, 0.20f, 0.20f, 1f);
    /// <summary>Centre of the draggable square relative to the canvas centre, in canvas units.</summary>
    public static readonly Vector2 SquarePosition = new(0, -640);
    public const float SquareSize = 200f;
    /// <summary>A line of Latin and Chinese, the Chinese in its middle, and where it is centred (canvas units).</summary>
    public const string MixedText = "Latin 当前思考 Latin";
    public static readonly Vector2 MixedTextPosition = new(0, -860);
    /// <summary>Centre of the four mirrored quarters (canvas units) and the side of one quarter.</summary>
    public static readonly Vector2 QuartersPosition = new(-340, -700);
    public const float QuarterSize = 100f;

    public sealed class Refs
    {
        public Canvas canvas = null!;
        public Button button = null!;
        public Text buttonLabel = null!;
        public RectTransform square = null!;
        public int clicks;
    }

    public static Refs Build()
    {
        var refs = new Refs();
        var canvas = Launcher.FirstScene.BuildCanvas();
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = Screen.height / Math.Max(1, Screen.width) < 2 ? 1f : 0f;
        refs.canvas = canvas;
        var root = canvas.transform;

        var bg = Add<Image>(root, "Background");
        Stretch(bg.rectTransform);
        bg.color = Background;

        var title = Add<Text>(root, "Title");
        Place(title.rectTransform, new Vector2(0, 760), new Vector2(1000, 140));
        title.text = "Block Puzzle";
        title.fontSize = 110;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = Color.white;
        var shadow = title.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(4, -4);

        var subtitle = Add<Text>(root, "Subtitle");
        Place(subtitle.rectTransform, new Vector2(0, 640), new Vector2(1000, 70));
        subtitle.text = "UI demo · best score <color=#ffd34d>∞</color>";
        subtitle.fontSize = 48;
        subtitle.alignment = TextAnchor.MiddleCenter;
        subtitle.color = new Color(0.8f, 0.85f, 1f, 1f);

        // A row of images.
        var row = Add<HorizontalLayoutGroup>(root, "Images");
        Place(row.rectTransform, new Vector2(0, 400), new Vector2(960, 240));
        row.spacing = 40;
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        var gradient = Add<Image>(row.transform, "Gradient");
        gradient.sprite = Sprite.Create(GradientTexture());
        gradient.rectTransform.sizeDelta = new Vector2(240, 240);
        var checks = Add<Image>(row.transform, "Checks");
        checks.sprite = Sprite.Create(CheckTexture());
        checks.type = Image.Type.Tiled;
        checks.rectTransform.sizeDelta = new Vector2(240, 240);
        var radial = Add<Image>(row.transform, "Radial");
        radial.sprite = Sprite.Create(DiscTexture());
        radial.type = Image.Type.Filled;
        radial.fillMethod = Image.FillMethod.Radial360;
        radial.fillAmount = 0.7f;
        radial.color = new Color(0.35f, 0.85f, 0.45f, 1f);
        radial.rectTransform.sizeDelta = new Vector2(240, 240);

        // A nine-slice panel with text.
        var panelSprite = PanelSprite();
        var panel = Add<Image>(root, "Panel");
        Place(panel.rectTransform, new Vector2(0, -40), new Vector2(900, 440));
        panel.sprite = panelSprite;
        panel.type = Image.Type.Sliced;
        panel.color = new Color(0.96f, 0.93f, 0.85f, 1f);
        var body = Add<Text>(panel.transform, "Body");
        Place(body.rectTransform, new Vector2(0, 70), new Vector2(800, 200));
        body.text = "Drag the red square. Press the button.\nThis panel is nine-sliced.";
        body.fontSize = 40;
        body.alignment = TextAnchor.MiddleCenter;
        body.color = new Color(0.2f, 0.2f, 0.25f, 1f);

        var button = Add<Image>(panel.transform, "Button");
        Place(button.rectTransform, new Vector2(0, -120), new Vector2(460, 130));
        button.sprite = panelSprite;
        button.type = Image.Type.Sliced;
        button.color = new Color(0.25f, 0.55f, 0.95f, 1f);
        var btn = button.gameObject.AddComponent<Button>();
        var label = Add<Text>(button.transform, "Label");
        Stretch(label.rectTransform);
        label.text = "Press me";
        label.fontSize = 56;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.raycastTarget = false;
        btn.onClick.AddListener(() =>
        {
            refs.clicks++;
            label.text = refs.clicks == 1 ? "Pressed once" : $"Pressed {refs.clicks} times";
        });
        refs.button = btn;
        refs.buttonLabel = label;

        // One text in two fonts: the Chinese characters come from the UI font's fallback, drawn from the same atlas.
        var fonts = Add<Text>(root, "Fonts");
        Place(fonts.rectTransform, MixedTextPosition, new Vector2(1000, 70));
        fonts.text = MixedText;
        fonts.fontSize = 44;
        fonts.alignment = TextAnchor.MiddleCenter;
        fonts.color = new Color(0.8f, 0.85f, 1f, 1f);

        // The gradient four times around one point, mirrored about it: scale (1, 1) top left, (-1, 1) top right,
        // (1, -1) bottom left, (-1, -1) bottom right, so the four meet in the gradient's orange right edge.
        var gradientSprite = gradient.sprite;
        foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            var quarter = Add<Image>(root, $"Quarter{sx}{sy}");
            Place(quarter.rectTransform, QuartersPosition + new Vector2(-sx * QuarterSize / 2, sy * QuarterSize / 2), new Vector2(QuarterSize, QuarterSize));
            quarter.sprite = gradientSprite;
            quarter.rectTransform.localScale = new Vector3(sx, sy, 1f);
        }

        // The effects first, so that the square is drawn over them wherever it is dragged.
        DemoEffects.Build(root);
        var square = Add<Image>(root, "Square");
        Place(square.rectTransform, SquarePosition, new Vector2(SquareSize, SquareSize));
        square.color = SquareColor;
        square.gameObject.AddComponent<DragSquare>();
        refs.square = square.rectTransform;
        return refs;
    }

    private static Texture2D GradientTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                px[i] = (byte)(255 * x / (n - 1));
                px[i + 1] = (byte)(120 + 100 * y / (n - 1));
                px[i + 2] = (byte)(255 - 255 * x / (n - 1));
                px[i + 3] = 255;
            }
        return Texture2D.FromPixels(n, n, px, "gradient");
    }

    private static Texture2D CheckTexture()
    {
        const int n = 60;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                bool light = (x / 30 + y / 30) % 2 == 0;
                byte v = light ? (byte)235 : (byte)70;
                px[i] = v; px[i + 1] = v; px[i + 2] = (byte)(light ? 120 : 200); px[i + 3] = 255;
            }
        var tex = Texture2D.FromPixels(n, n, px, "checks");
        tex.filterBilinear = false;
        return tex;
    }

    private static Texture2D DiscTexture()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float a = Mathf.Clamp01(n / 2f - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return Texture2D.FromPixels(n, n, px, "disc");
    }

    /// <summary>A white rounded rectangle with a darker rim; its 24-pixel border is the nine-slice border.</summary>
    private static Sprite PanelSprite()
    {
        const int n = 64, r = 20;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, n - r), cy = Math.Clamp(y + 0.5f, r, n - r);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Mathf.Clamp01(r - d);
                byte v = d > r - 5 ? (byte)170 : (byte)255;
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = (byte)(a * 255);
            }
        var tex = Texture2D.FromPixels(n, n, px, "panel");
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f, new Vector4(24, 24, 24, 24), "panel");
    }
}

/// <summary>Moves its rect with the pointer once a drag has begun.</summary>
internal sealed class DragSquare : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _grab;

    public void OnBeginDrag(PointerEventData e)
    {
        var rt = (RectTransform)transform;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)rt.parent!, e.position, Camera.main, out var p))
            _grab = rt.anchoredPosition - p;
    }

    public void OnDrag(PointerEventData e)
    {
        var rt = (RectTransform)transform;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)rt.parent!, e.position, Camera.main, out var p))
            rt.anchoredPosition = p + _grab;
    }

    public void OnEndDrag(PointerEventData e) { }
}
