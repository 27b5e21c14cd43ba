/*
 * Binds the parts of a revival dialog: the countdown background, the skeleton animation inside it
 * and the continue button. Create resolves them by path and fills the public fields, which must
 * not be read earlier. No timer runs here.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 26 (<see cref="UIType.RevivalDialog"/>): 3 bound nodes.</summary>
public sealed class RevivalDialog : BaseUI
{
    public GameObject CountdownBGGo = null!;
    public RectTransform CountdownBGTrans = null!;
    public Image CountdownBGImg = null!;
    public GameObject AnimNodeGo = null!;
    public RectTransform AnimNodeTrans = null!;
    /// <summary>
    /// The animation is a SkeletonGraphic, not the Animation component used in other views, so it
    /// is driven through a different type.
    /// </summary>
    public SkeletonGraphic AnimNodeSkeletonGraphic = null!;
    public GameObject ContinueGo = null!;
    public RectTransform ContinueTrans = null!;
    public Image ContinueImg = null!;
    public Button ContinueBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Content/CountdownBG");
        CountdownBGGo = node.gameObject;
        CountdownBGTrans = (RectTransform)node;
        CountdownBGImg = node.GetComponent<Image>()!;
        // AnimNode is a child of CountdownBG, so it follows that node when it moves.
        node = Node("Content/CountdownBG/AnimNode");
        AnimNodeGo = node.gameObject;
        AnimNodeTrans = (RectTransform)node;
        AnimNodeSkeletonGraphic = node.GetComponent<SkeletonGraphic>()!;
        node = Node("Content/Continue");
        ContinueGo = node.gameObject;
        ContinueTrans = (RectTransform)node;
        ContinueImg = node.GetComponent<Image>()!;
        ContinueBtn = node.GetComponent<Button>()!;
    }
}
