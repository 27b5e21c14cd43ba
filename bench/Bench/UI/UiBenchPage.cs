/*
 * Builds the fixed UI scene that the frame benchmarks share, so their timings describe the same
 * load. Build takes its canvas from NewCanvas, adds the image grid first and then the labels, and
 * returns the canvas so that a caller can add effects to it. The callers compare the graphics they
 * count with Images and Texts and throw on a mismatch.
 */
using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;

namespace Bench.UI;

/// <summary>
/// The benchmark page: 300 images in 15 rows of 20 (laid out by layout groups every frame) and 60 texts of about
/// twenty characters, all on one 1080 x 1920 canvas; the images share one atlas texture.
/// </summary>
internal static class UiBenchPage
{
    /// <summary>
    /// Must equal the 15 rows of 20 cells that Build hard-codes; changing one alone makes the
    /// callers' checks throw.
    /// </summary>
    public const int Images = 300;
    public const int Texts = 60;
    public const int TextSize = 32;
    /// <summary>
    /// Twenty cells of 54 fill the 1080 canvas width, and fifteen rows make the grid 810 high.
    /// </summary>
    public const float Cell = 54f;

    public static Texture2D AtlasTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                // The largest coordinate, 63, gives 252, so the gradient never wraps a byte.
                px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 4); px[i + 2] = 160; px[i + 3] = 255;
            }
        return Texture2D.FromPixels(n, n, px, "bench-atlas");
    }

    /// <summary>
    /// Label 59 gives 8083, padded to six places, and level 19.
    /// </summary>
    public static string Label(int i) => $"Score {i * 137 % 100000,6} · level {i % 40}";

    /// <summary>The main camera and a 1080 x 1920 canvas drawn through it, matched by height.</summary>
    public static Canvas NewCanvas()
    {
        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var canvasGo = new GameObject("UICanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.worldCamera = cam;
        canvasGo.AddComponent<CanvasScaler>().matchWidthOrHeight = 1;
        return canvas;
    }

    public static Canvas Build(Texture2D texture)
    {
        var canvas = NewCanvas();
        var canvasGo = canvas.gameObject;
        canvasGo.AddComponent<GraphicRaycaster>();
        // UiWindowCompare draws the same 48 x 48 source rectangle, so the two must change
        // together.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f));

        var grid = Add<VerticalLayoutGroup>(canvasGo.transform, "Grid");
        Anchor(grid.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(0, 15 * Cell));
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
            var t = AddText(canvasGo.transform, "Text" + i, Label(i), TextSize, Color.white, TextAnchor.UpperLeft);
            // Integer division picks the row: text 59 lands in column 2, row 19, at (360, -812).
            Place(t.rectTransform, new Vector2(-360 + (i % 3) * 360, 100 - (i / 3) * 48), new Vector2(350, 44));
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        return canvas;
    }
}
