using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;

namespace UI;

/// <summary>
/// The curtain's template: a canvas above every page layer but the overlay, a transparent full-screen blocker that
/// takes the touches while the curtain shows, and the curtain's skeleton, whose slots are drawn by image widgets that
/// follow their bones.
/// </summary>
public static class TransitionTemplate
{
    public const string Path = "Prefab/UI/Transition.prefab";

    public static void Register()
    {
        TemplateRegistry.Register(Path, Build);
    }

    private static GameObject Build()
    {
        var root = Node(null, "Transition");
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = UIDefine.SortingLayerName;
        canvas.sortingOrder = (int)UILayer.Transition;
        root.gameObject.AddComponent<GraphicRaycaster>();

        var blocker = AddImage(root, "Blocker", new Color(0f, 0f, 0f, 0f));
        Stretch(blocker.rectTransform);

        var leaves = Stretch(Node(root, "Leaves"));
        var graphic = leaves.gameObject.AddComponent<SkeletonGraphic>();
        var data = TransitionSkeleton.Build();
        graphic.skeletonData = data;

        var helper = root.gameObject.AddComponent<TransitionHelper>();
        helper._skeletonGraphic = graphic;
        foreach (var slot in data.Slots)
        {
            var image = AddImage(leaves, slot.name, slot.color);
            image.raycastTarget = false;
            image.rectTransform.sizeDelta = TransitionSkeleton.SlotSize(slot);
            var follower = image.gameObject.AddComponent<BoneFollower>();
            follower.skeleton = graphic;
            follower.boneName = slot.bone.name;
            follower.followRotation = true;
            helper._followers.Add(follower);
        }
        return root.gameObject;
    }
}
