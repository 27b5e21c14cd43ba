using Engine;
using Engine.UI;
using Extras;
using static Engine.UI.ViewKit;

namespace UI;

/// <summary>
/// The pet dog as every page shows it: the four skeleton parts (body, then head, flower and effects over it) on a
/// ground point, each half under a clipping mask that play pages turn on, a see-through button over the body, and
/// the speech bubble. <see cref="Dress"/> binds it all to the node's <see cref="PetView"/>.
/// </summary>
internal static class PetTemplates
{
    public static readonly string[] Parts = ["PetBody", "PetHead", "PetFlower", "PetEffect"];

    /// <summary>Resource folder of the parts' skeleton files.</summary>
    public const string SkeletonFolder = "Skeleton/";

    /// <summary>Starts reading the parts' skeleton files on worker threads, so that the dog's first build only binds them to their atlases.</summary>
    public static void ReadAheadSkeletons()
    {
        foreach (var part in Parts) SkeletonJson.ReadAhead(SkeletonFolder + part);
    }

    public const string BubbleNode = "PetBubble";
    public const string WordsNode = "PetWoards";
    public const string BubbleRegion = "pet_bubble";
    public const string PetAtlas = "Atlas/pet";

    /// <summary>Where the bubble goes and how big it is; its tail points down from its middle, toward the dog.</summary>
    public readonly record struct BubbleLayout(Vector2 Position, Vector2 Size, int FontSize);

    /// <summary>
    /// Dresses <paramref name="pet"/> (which keeps its size and place): the dog standing at <paramref name="ground"/>
    /// at <paramref name="scale"/>, a body button of <paramref name="bodyBox"/> and, when given, the bubble. Parts
    /// whose skeleton file is missing are left out.
    /// </summary>
    public static PetView Dress(RectTransform pet, Vector2 ground, float scale, Vector2 bodyBox, BubbleLayout? bubble)
    {
        var view = pet.GetComponent<PetView>() ?? pet.gameObject.AddComponent<PetView>();
        view.SelfTrans = pet;

        var bodyMask = Stretch(Node(pet, "BodyMask"));
        view._bodyMask = bodyMask.gameObject.AddComponent<RectMask2D>();
        var headMask = Stretch(Node(pet, "HeadMask"));
        view._headMask = headMask.gameObject.AddComponent<RectMask2D>();
        view._petBody = Part(bodyMask, ground, scale, "PetBody");
        var headRoot = DogRoot(headMask, ground, scale);
        view._petHead = Part(headRoot, "PetHead");
        view._petFlower = Part(headRoot, "PetFlower");
        view._petEffect = Part(headRoot, "PetEffect");
        view.EnableGameMask(false);

        var body = Node(pet, "Body");
        Place(body, ground + new Vector2(0f, bodyBox.y / 2f), bodyBox);
        var hit = body.gameObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        hit.raycastTarget = true;
        view._bodyBtn = body.gameObject.AddComponent<Button>();
        view.PetBodyTrans = body;
        view.BindClick();

        if (bubble is { } b)
        {
            var box = Node(pet, BubbleNode);
            Place(box, b.Position, b.Size);
            var image = box.gameObject.AddComponent<Image>();
            image.sprite = Region(BubbleRegion);
            image.color = Color.white;
            image.raycastTarget = false;
            if (image.sprite == null) image.color = new Color(1f, 0.96f, 0.86f, 1f);
            box.gameObject.SetActive(false);
            view._dialogBox = box.gameObject;
            view.DialogBoxTrans = box;

            var words = pet.Find(WordsNode)?.GetComponent<Text>() ?? AddText(pet, WordsNode, string.Empty, b.FontSize, Color.black);
            words.transform.SetAsLastSibling();
            // The text sits in the round part of the bubble, above its tail.
            Place(words.rectTransform, b.Position + new Vector2(0f, b.Size.y * 0.11f), new Vector2(b.Size.x * 0.9f, b.Size.y * 0.62f));
            words.fontSize = b.FontSize;
            words.resizeTextForBestFit = true;
            words.resizeTextMinSize = Math.Max(20, b.FontSize * 2 / 3);
            words.resizeTextMaxSize = b.FontSize;
            words.alignment = TextAnchor.MiddleCenter;
            words.horizontalOverflow = HorizontalWrapMode.Wrap;
            words.raycastTarget = false;
            words.color = new Color(0.388f, 0.165f, 0.020f, 1f);
            words.gameObject.SetActive(false);
            view._words = words;
        }
        return view;
    }

    private static RectTransform DogRoot(RectTransform parent, Vector2 ground, float scale)
    {
        var dog = Node(parent, "Dog");
        Place(dog, ground, new Vector2(10f, 10f));
        dog.localScale = new Vector3(scale, scale, 1f);
        return dog;
    }

    private static SkeletonGraphic? Part(RectTransform parent, Vector2 ground, float scale, string part) => Part(DogRoot(parent, ground, scale), part);

    /// <summary>One skeleton part under <paramref name="dog"/>; null when its file is missing.</summary>
    public static SkeletonGraphic? Part(Transform dog, string part)
    {
        var data = Resources.Load<SkeletonData>(SkeletonFolder + part);
        if (data == null) return null;
        var graphic = Add<SkeletonGraphic>(dog, part);
        graphic.skeletonData = data;
        return graphic;
    }

    /// <summary>All four parts under one node, in draw order (for pages that play them directly).</summary>
    public static List<SkeletonGraphic> AllParts(Transform dog)
    {
        var list = new List<SkeletonGraphic>(Parts.Length);
        foreach (var name in Parts)
            if (Part(dog, name) is { } graphic) list.Add(graphic);
        return list;
    }

    private static Sprite? Region(string name) => Res.ResManager.LoadSpriteAtlas(PetAtlas)?.GetSprite(name);
}
