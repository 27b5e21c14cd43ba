using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// The benchmark page: 300 images in 15 rows of 20 (laid out by layout groups every frame) and 60 texts of about
/// twenty characters, all on one 1080 x 1920 canvas; the images share one atlas texture.
/// </summary>
internal static class UiBenchPage
{
    public const int Images = 300;
    public const int Texts = 60;
    public const int TextSize = 32;
    public const float Cell = 54f;

    public static Texture2D AtlasTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 4); px[i + 2] = 160; px[i + 3] = 255;
            }
        return Texture2D.FromPixels(n, n, px, "bench-atlas");
    }

    public static string Label(int i) => $"Score {i * 137 % 100000,6} · level {i % 40}";

    public static Canvas Build(Texture2D texture)
    {
        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var canvasGo = new GameObject("UICanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.worldCamera = cam;
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 1;
        canvasGo.AddComponent<GraphicRaycaster>();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f));

        var grid = Add<VerticalLayoutGroup>(canvasGo.transform, "Grid");
        var gr = grid.rectTransform;
        gr.anchorMin = new Vector2(0, 1); gr.anchorMax = new Vector2(1, 1); gr.pivot = new Vector2(0.5f, 1);
        gr.sizeDelta = new Vector2(0, 15 * Cell); gr.anchoredPosition = new Vector2(0, -40);
        grid.childForceExpandHeight = false;
        grid.childForceExpandWidth = true;
        grid.childControlWidth = true;
        for (int r = 0; r < 15; r++)
        {
            var row = Add<HorizontalLayoutGroup>(grid.transform, "Row" + r);
            row.rectTransform.sizeDelta = new Vector2(1080, Cell);
            row.childForceExpandWidth = false;
            row.childForceExpandHeight = false;
            for (int c = 0; c < 20; c++)
            {
                var img = Add<Image>(row.transform, "Cell" + c);
                img.sprite = sprite;
                img.rectTransform.sizeDelta = new Vector2(48, 48);
                img.color = new Color(1, 1 - c / 40f, 1 - r / 30f, 1);
            }
        }
        for (int i = 0; i < Texts; i++)
        {
            var t = Add<Text>(canvasGo.transform, "Text" + i);
            var rt = t.rectTransform;
            rt.sizeDelta = new Vector2(350, 44);
            rt.anchoredPosition = new Vector2(-360 + (i % 3) * 360, 100 - (i / 3) * 48);
            t.text = Label(i);
            t.fontSize = TextSize;
            t.color = Color.white;
            t.raycastTarget = false;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        return canvas;
    }

    private static T Add<T>(Transform parent, string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }
}
