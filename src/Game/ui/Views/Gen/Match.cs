/*
 * Binds the nodes of a two-sided score display: a rotating-mark image, the blue and red score
 * labels, and an image that belongs to the red side. Create resolves them by path and fills the
 * public fields, which are null before it runs. Scores are neither kept nor computed here.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A view no page registers, so nothing creates it: 4 bound nodes.</summary>
public sealed class Match : BaseUI
{
    public GameObject MatchRotateGo = null!;
    public RectTransform MatchRotateTrans = null!;
    public Image MatchRotateImg = null!;
    public GameObject BluePlayerScoreTextGo = null!;
    public RectTransform BluePlayerScoreTextTrans = null!;
    public Text BluePlayerScoreTextText = null!;
    public GameObject RedPlayerScoreTextGo = null!;
    public RectTransform RedPlayerScoreTextTrans = null!;
    public Text RedPlayerScoreTextText = null!;
    /// <summary>
    /// Only the red side has a mark bound, so code that treats both sides alike has no blue
    /// counterpart to use.
    /// </summary>
    public GameObject RedPlayerMarkGo = null!;
    public RectTransform RedPlayerMarkTrans = null!;
    public Image RedPlayerMarkImg = null!;

    public override void Create()
    {
        base.Create();
        Transform node;
        // This node sits beside the Score group, not in it, so its path has no Score prefix.
        node = Node("MatchRotate");
        MatchRotateGo = node.gameObject;
        MatchRotateTrans = (RectTransform)node;
        MatchRotateImg = node.GetComponent<Image>()!;
        node = Node("Score/BluePlayerScoreText");
        BluePlayerScoreTextGo = node.gameObject;
        BluePlayerScoreTextTrans = (RectTransform)node;
        BluePlayerScoreTextText = node.GetComponent<Text>()!;
        node = Node("Score/RedPlayerScoreText");
        RedPlayerScoreTextGo = node.gameObject;
        RedPlayerScoreTextTrans = (RectTransform)node;
        RedPlayerScoreTextText = node.GetComponent<Text>()!;
        node = Node("Score/RedPlayerMark");
        RedPlayerMarkGo = node.gameObject;
        RedPlayerMarkTrans = (RectTransform)node;
        RedPlayerMarkImg = node.GetComponent<Image>()!;
    }
}
