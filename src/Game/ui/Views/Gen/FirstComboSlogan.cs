using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 1 bound nodes.</summary>
public sealed class FirstComboSlogan : BaseUI
{
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public Animation Anim = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        Anim = node.GetComponent<Animation>()!;
    }
}
