/*
 * Resolves the hand and the guide button to typed fields in Create, so page code need not search
 * the tree. The fields stay null until Create has run, whatever their null! initialisers suggest.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 33 (<see cref="UIType.StartGameGuideUI"/>): 2 bound nodes.</summary>
public sealed class StartGameGuideUI : BaseUI
{
    public GameObject HandGo = null!;
    public RectTransform HandTrans = null!;
    public GameObject GuideBtnGo = null!;
    public RectTransform GuideBtnTrans = null!;
    public UIButton GuideBtnUIButton = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Content/Hand");
        HandGo = node.gameObject;
        HandTrans = (RectTransform)node;
        node = Node("Content/GuideBtn");
        GuideBtnGo = node.gameObject;
        GuideBtnTrans = (RectTransform)node;
        // Fetched as UIButton, not plain Button, so users also get its press, long-press and
        // cool-down actions.
        GuideBtnUIButton = node.GetComponent<UIButton>()!;
    }
}
