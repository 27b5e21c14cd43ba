/*
 * Binds the three clickable nodes of a privacy dialog: two text links and a confirm button. Create
 * finds them by path and fills the public fields, which are null before that. What a click opens
 * or accepts is decided by the code that attaches the handlers.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 13 (<see cref="UIType.PrivacyPolicy"/>): 3 bound nodes.</summary>
public sealed class PrivacyDialog : BaseUI
{
    public GameObject TermOfServiceBtnGo = null!;
    public RectTransform TermOfServiceBtnTrans = null!;
    public Button TermOfServiceBtnBtn = null!;
    /// <summary>
    /// The link's Text and Button are on one node, so the caption can be changed without searching
    /// for a child label.
    /// </summary>
    public Text TermOfServiceBtnText = null!;
    public GameObject PrivacyPolicyBtnGo = null!;
    public RectTransform PrivacyPolicyBtnTrans = null!;
    public Button PrivacyPolicyBtnBtn = null!;
    public Text PrivacyPolicyBtnText = null!;
    public GameObject ComfirmBtnGo = null!;
    public RectTransform ComfirmBtnTrans = null!;
    public Button ComfirmBtnBtn = null!;
    public Image ComfirmBtnImg = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        node = Node("Dialog/Content/Middle/TermOfServiceBtn");
        TermOfServiceBtnGo = node.gameObject;
        TermOfServiceBtnTrans = (RectTransform)node;
        TermOfServiceBtnBtn = node.GetComponent<Button>()!;
        TermOfServiceBtnText = node.GetComponent<Text>()!;
        node = Node("Dialog/Content/Middle/PrivacyPolicyBtn");
        PrivacyPolicyBtnGo = node.gameObject;
        PrivacyPolicyBtnTrans = (RectTransform)node;
        PrivacyPolicyBtnBtn = node.GetComponent<Button>()!;
        PrivacyPolicyBtnText = node.GetComponent<Text>()!;
        // The confirm node lies under Button, not under Middle like the links, and its path must
        // keep the node's exact spelling.
        node = Node("Dialog/Content/Button/ComfirmBtn");
        ComfirmBtnGo = node.gameObject;
        ComfirmBtnTrans = (RectTransform)node;
        ComfirmBtnBtn = node.GetComponent<Button>()!;
        ComfirmBtnImg = node.GetComponent<Image>()!;
    }
}
