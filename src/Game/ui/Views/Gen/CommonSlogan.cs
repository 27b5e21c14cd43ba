/*
 * Keeps two scene nodes in public fields, so that code outside the class can play the Animation on
 * Content or change the Des label under it. Create fills the fields and must run before they are
 * read.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 2 bound nodes.</summary>
public sealed class CommonSlogan : BaseUI
{
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public Animation ContentAnimation = null!;
    public GameObject DesGo = null!;
    public RectTransform DesTrans = null!;
    public Text DesText = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        ContentAnimation = node.GetComponent<Animation>()!;
        node = Node("Content/Des");
        DesGo = node.gameObject;
        DesTrans = (RectTransform)node;
        DesText = node.GetComponent<Text>()!;
    }
}
