/*
 * Binds the parts of a play page: background, content canvas, a top bar with two labels, two
 * buttons and a dropdown node, and the board's container. Create resolves the nodes by path and
 * fills the public fields, which stay null until it has run. Reacting to the buttons and filling
 * the board are left to code that uses these references.
 */
using Engine;
using Engine.UI;

namespace UI;

/// <summary>The view of page 30 (<see cref="UIType.HatTrickPlayPage"/>): 8 bound nodes.</summary>
public sealed class HatTrickPlayPage : BaseUI
{
    public GameObject BgGo = null!;
    public RectTransform BgTrans = null!;
    public Image BgImg = null!;
    public GameObject ContentGo = null!;
    public RectTransform ContentTrans = null!;
    public Canvas ContentCanvas = null!;
    public GameObject LevelGo = null!;
    public RectTransform LevelTrans = null!;
    public Text LevelText = null!;
    public GameObject MoveTitleGo = null!;
    public RectTransform MoveTitleTrans = null!;
    public Text MoveTitleText = null!;
    public GameObject RestartGo = null!;
    public RectTransform RestartTrans = null!;
    public Image RestartImg = null!;
    public Button RestartBtn = null!;
    public GameObject QuitGo = null!;
    public RectTransform QuitTrans = null!;
    public Image QuitImg = null!;
    public Button QuitBtn = null!;
    public GameObject DropdownGo = null!;
    public RectTransform DropdownTrans = null!;
    /// <summary>
    /// Only the Image of the dropdown node is kept, so code that needs another component from it
    /// has to go through DropdownGo.
    /// </summary>
    public Image DropdownImg = null!;
    /// <summary>
    /// The board is exposed as a bare container, with no component bound beyond its RectTransform.
    /// </summary>
    public GameObject ChessBoardGo = null!;
    public RectTransform ChessBoardTrans = null!;

    public override void Create()
    {
        base.Create();
        // One local is reused for each lookup, so a block's assignments must stay above the next
        // Node call. A line moved below it would still compile but would take its value from the
        // wrong node.
        Transform node;
        node = Node("BG/Bg");
        BgGo = node.gameObject;
        BgTrans = (RectTransform)node;
        BgImg = node.GetComponent<Image>()!;
        node = Node("Content");
        ContentGo = node.gameObject;
        ContentTrans = (RectTransform)node;
        ContentCanvas = node.GetComponent<Canvas>()!;
        node = Node("Content/Top/Level");
        LevelGo = node.gameObject;
        LevelTrans = (RectTransform)node;
        LevelText = node.GetComponent<Text>()!;
        node = Node("Content/Top/MoveTitle");
        MoveTitleGo = node.gameObject;
        MoveTitleTrans = (RectTransform)node;
        MoveTitleText = node.GetComponent<Text>()!;
        node = Node("Content/Top/Restart");
        RestartGo = node.gameObject;
        RestartTrans = (RectTransform)node;
        RestartImg = node.GetComponent<Image>()!;
        RestartBtn = node.GetComponent<Button>()!;
        node = Node("Content/Top/Quit");
        QuitGo = node.gameObject;
        QuitTrans = (RectTransform)node;
        QuitImg = node.GetComponent<Image>()!;
        QuitBtn = node.GetComponent<Button>()!;
        node = Node("Content/Top/Dropdown");
        DropdownGo = node.gameObject;
        DropdownTrans = (RectTransform)node;
        DropdownImg = node.GetComponent<Image>()!;
        node = Node("Content/ChessBoard");
        ChessBoardGo = node.gameObject;
        ChessBoardTrans = (RectTransform)node;
    }
}
