/*
 * Binds a selection page's two working parts, the PartSelector component and the back button, so
 * that other code can drive them through public fields once Create has run.
 */
using Engine;
using Engine.UI;
using UI.JigsawSelect;

namespace UI;

/// <summary>The view of page 27 (<see cref="UIType.JigsawSelectPage"/>): 2 bound nodes.</summary>
public sealed class JigsawSelectPage : BaseUI
{
    public GameObject IamgePartSelectorGo = null!;
    public RectTransform IamgePartSelectorTrans = null!;
    public PartSelector IamgePartSelectorPartSelector = null!;
    public GameObject BackButtonGo = null!;
    public RectTransform BackButtonTrans = null!;
    public Image BackButtonImg = null!;
    public Button BackButtonBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        // The path has to match the node's name in the hierarchy letter for letter, so the
        // spelling here can change only together with that node.
        node = Node("Content/IamgePartSelector");
        IamgePartSelectorGo = node.gameObject;
        IamgePartSelectorTrans = (RectTransform)node;
        IamgePartSelectorPartSelector = node.GetComponent<PartSelector>()!;
        node = Node("Content/BackButton");
        BackButtonGo = node.gameObject;
        BackButtonTrans = (RectTransform)node;
        BackButtonImg = node.GetComponent<Image>()!;
        BackButtonBtn = node.GetComponent<Button>()!;
    }
}
