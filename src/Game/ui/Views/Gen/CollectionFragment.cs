/*
 * Binds a medal counter's text, a collection area and a medal node to public fields. Create fills
 * them by path lookup, and they are null until then.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 3 bound nodes.</summary>
public sealed class CollectionFragment : BaseUI
{
    /// <summary>
    /// The node is itself named "MedalNumNum" and lies under "MedalNum", so the doubled Num belongs
    /// to the name and the suffix is only Go.
    /// </summary>
    public GameObject MedalNumNumGo = null!;
    public RectTransform MedalNumNumTrans = null!;
    public Text MedalNumNumText = null!;
    public GameObject CollectionViewGo = null!;
    public RectTransform CollectionViewTrans = null!;
    public Image CollectionViewImg = null!;
    public GameObject MedalGo = null!;
    public RectTransform MedalTrans = null!;
    public Image MedalImg = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Top/MedalNum/MedalNumNum");
        MedalNumNumGo = node.gameObject;
        MedalNumNumTrans = (RectTransform)node;
        MedalNumNumText = node.GetComponent<Text>()!;
        node = Node("Operation/CollectionView");
        CollectionViewGo = node.gameObject;
        CollectionViewTrans = (RectTransform)node;
        CollectionViewImg = node.GetComponent<Image>()!;
        // A path without slashes: Medal is looked up directly below the view's root, not inside
        // CollectionView.
        node = Node("Medal");
        MedalGo = node.gameObject;
        MedalTrans = (RectTransform)node;
        MedalImg = node.GetComponent<Image>()!;
    }
}
