using Engine;
using Engine.UI;
using Presentation.Templates;
using static Engine.UI.ViewKit;

namespace Presentation;

/// <summary>
/// The game-over decorations of a board: the plot and plant skeletons (built in code over the board atlas) and the
/// finish tip, plot and plant template objects the board template wires into its effects.
/// </summary>
public static class BoardDecorTemplates
{
    private static SkeletonData? _plot, _plant;

    public static SkeletonData PlotSkeleton => SkeletonBinding.Shared(ref _plot, BuildPlotData, BoardArt.BoardAtlas, "Effects");
    public static SkeletonData PlantSkeleton => SkeletonBinding.Shared(ref _plant, BuildPlantData, BoardArt.BoardAtlas, "Effects");

    internal static void ResetForTests() => _plot = _plant = null;

    /// <summary>The tip's wording.</summary>
    public const string FinishText = "No more space!";

    private static AnimationCurve Keys(params float[] timeValue)
    {
        var keys = new Keyframe[timeValue.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValue[2 * i], timeValue[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    /// <summary>A grass plot in a light and a dark tone: it pops up from nothing, then breathes gently.</summary>
    internal static SkeletonData BuildPlotData()
    {
        float cell = (BoardTemplates.BoardSize - 7f) / 8f;
        var d = new SkeletonData("Plot");
        d.AddBone("plot", null, 0, 0);
        d.AddSlot("light", "plot", "light").AddAttachment("light", "plot_light", cell, cell);
        d.AddSlot("dark", "plot", "dark").AddAttachment("dark", "plot_dark", cell, cell);
        foreach (var (tone, other) in new[] { ("light", "dark"), ("dark", "light") })
        {
            d.AddAnimation("grow_" + tone, 0.3f)
                .KeyAlpha(other, Keys(0, 0))
                .KeyAlpha(tone, Keys(0, 0, 0.1f, 1))
                .KeyBone("plot", BoneProperty.ScaleX, Keys(0, 0.2f, 0.2f, 1.08f, 0.3f, 1))
                .KeyBone("plot", BoneProperty.ScaleY, Keys(0, 0.2f, 0.2f, 1.08f, 0.3f, 1));
            d.AddAnimation("ilde_" + tone, 1.6f)
                .KeyAlpha(other, Keys(0, 0))
                .KeyAlpha(tone, Keys(0, 1))
                .KeyBone("plot", BoneProperty.ScaleY, Keys(0, 1, 0.8f, 1.03f, 1.6f, 1));
        }
        return d;
    }

    /// <summary>A sprout (1) and a flower (2): each grows up out of its cell, then sways.</summary>
    internal static SkeletonData BuildPlantData()
    {
        var d = new SkeletonData("Plant");
        d.AddBone("plant", null, 0, -30);
        d.AddSlot("p1", "plant", "p1").AddAttachment("p1", "plant_1", 72, 96);
        d.AddSlot("p2", "plant", "p2").AddAttachment("p2", "plant_2", 72, 96);
        foreach (var (n, other) in new[] { ("1", "2"), ("2", "1") })
        {
            d.AddAnimation("grow_" + n, 0.4f)
                .KeyAlpha("p" + other, Keys(0, 0))
                .KeyAlpha("p" + n, Keys(0, 0, 0.1f, 1))
                .KeyBone("plant", BoneProperty.ScaleY, Keys(0, 0, 0.3f, 1.15f, 0.4f, 1))
                .KeyBone("plant", BoneProperty.ScaleX, Keys(0, 0.4f, 0.3f, 1, 0.4f, 1));
            d.AddAnimation("idle_" + n, 2f)
                .KeyAlpha("p" + other, Keys(0, 0))
                .KeyAlpha("p" + n, Keys(0, 1))
                .KeyBone("plant", BoneProperty.Rotation, Keys(0, 0, 0.5f, 5, 1.5f, -5, 2f, 0));
        }
        return d;
    }

    private static SkeletonGraphic Skeleton(Transform parent, string name, SkeletonData data)
    {
        var node = Node(parent, name);
        node.gameObject.SetActive(false);
        var graphic = node.gameObject.AddComponent<SkeletonGraphic>();
        graphic.skeletonData = data;
        graphic.Initialize(true);
        return graphic;
    }

    /// <summary>Wires the plot and plant templates (inactive, under <paramref name="templates"/>) into the effect.</summary>
    public static void WireFreshBoard(FreshBoardEffect fresh, Transform templates)
    {
        fresh.Plot = Skeleton(templates, "PlotTemplate", PlotSkeleton);
        fresh.Plant = Skeleton(templates, "PlantTemplate", PlantSkeleton);
    }

    /// <summary>The finish tip: a ribbon with the tip's wording across the board's middle.</summary>
    public static void BuildFinishTip(ChessFinishTip tip)
    {
        var root = (RectTransform)tip.transform;
        root.sizeDelta = new Vector2(BoardTemplates.BoardSize + 40f, 170f);
        var group = tip.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var band = AddImage(root, "Band", new Color(0.1f, 0.1f, 0.25f, 0.85f));
        Stretch(band.rectTransform);
        band.raycastTarget = false;
        var text = AddText(root, "Text", FinishText, 72, Color.white);
        Stretch(text.rectTransform);
        text.raycastTarget = false;
        tip.CanvasGroup = group;
        tip.text = text;
        tip.gameObject.SetActive(false);
    }
}
