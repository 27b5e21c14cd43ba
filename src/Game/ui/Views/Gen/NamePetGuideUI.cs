/*
 * Binds the parts of a guide overlay: a background with its own canvas, a hand, a rectangular mask
 * and a button. Create resolves them by path and fills the public fields, and code that positions
 * the hand, mask and button must wait until then.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 34 (<see cref="UIType.NamePetGuideUI"/>): 4 bound nodes.</summary>
public sealed class NamePetGuideUI : BaseUI
{
    public GameObject BGGo = null!;
    public RectTransform BGTrans = null!;
    public Image BGImg = null!;
    public Canvas BGCanvas = null!;
    /// <summary>
    /// Hand is bound without any graphic, as its transform is enough to move it.
    /// </summary>
    public GameObject HandGo = null!;
    public RectTransform HandTrans = null!;
    public GameObject RectMaskGo = null!;
    public RectTransform RectMaskTrans = null!;
    public Image RectMaskImg = null!;
    /// <summary>
    /// The shade sits on the same node as RectMaskImg, so both share RectMaskTrans.
    /// </summary>
    public RectShade RectMaskRectShade = null!;
    public GameObject FlexiableBtnGo = null!;
    public RectTransform FlexiableBtnTrans = null!;
    /// <summary>
    /// This is a UIButton, not the Button type used by the other views, so the two are not
    /// interchangeable.
    /// </summary>
    public UIButton FlexiableBtnUIButton = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("BG");
        BGGo = node.gameObject;
        BGTrans = (RectTransform)node;
        BGImg = node.GetComponent<Image>()!;
        BGCanvas = node.GetComponent<Canvas>()!;
        node = Node("Content/Hand");
        HandGo = node.gameObject;
        HandTrans = (RectTransform)node;
        node = Node("Content/RectMask");
        RectMaskGo = node.gameObject;
        RectMaskTrans = (RectTransform)node;
        RectMaskImg = node.GetComponent<Image>()!;
        RectMaskRectShade = node.GetComponent<RectShade>()!;
        node = Node("Content/FlexiableBtn");
        FlexiableBtnGo = node.gameObject;
        FlexiableBtnTrans = (RectTransform)node;
        FlexiableBtnUIButton = node.GetComponent<UIButton>()!;
    }
}
