/*
 * Binds the single play button of a dialog to public fields; Create finds its node by path once
 * and reads the object, transform, image and button from it, so the fields are null before that
 * call.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 37 (<see cref="UIType.BrainTutorialCompleteDialog"/>): 1 bound nodes.</summary>
public sealed class BrainTutorialCompleteDialog : BaseUI
{
    public GameObject PlayBtnGo = null!;
    public RectTransform PlayBtnTrans = null!;
    public Image PlayBtnImg = null!;
    public Button PlayBtnBtn = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Content/PlayBtn");
        PlayBtnGo = node.gameObject;
        PlayBtnTrans = (RectTransform)node;
        PlayBtnImg = node.GetComponent<Image>()!;
        PlayBtnBtn = node.GetComponent<Button>()!;
    }
}
