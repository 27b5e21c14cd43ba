using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Game.MorvikCore.View.BlockViews;
using static Engine.UI.ViewKit;

namespace Presentation.Templates;

/// <summary>
/// The templates of the board view kit, built in code as an editor would lay them out: one per block resource
/// name of the block entity table ("Prefab/Blocks/{ResPath}.prefab"), the plot, the bone's collect flight, the
/// board and the slot piece. They are listed under the "prefab_board" bundle, through which the game loads them.
/// </summary>
public static class BoardTemplates
{
    public const string BoardViewPath = "Prefab/Board/BoardView.prefab";
    public const string SlotViewPath = "Prefab/Board/SlotView.prefab";
    public const string BoneCollectPath = "Prefab/BlockCollect/Bone.prefab";

    /// <summary>Side of the board rectangle: eight cells of 99.125 with a gap of 1 between them.</summary>
    public const float BoardSize = 800f;
    /// <summary>Side of a block view, in the board's and in the piece's own units.</summary>
    public const float BlockSize = 97f;
    /// <summary>Side of a slot's touch area.</summary>
    public const float SlotSize = 340f;

    /// <summary>The block resource names with their builders (every ResPath of the block entity table has one).</summary>
    public static readonly IReadOnlyDictionary<string, Func<GameObject>> BlockBuilders = new Dictionary<string, Func<GameObject>>(StringComparer.Ordinal)
    {
        ["NormalBrick"] = () => BuildNormalBrick("NormalBrick"),
        ["TrekStartBrick"] = () => BuildNormalBrick("TrekStartBrick"),
        ["TrekMover"] = BuildTrekMover,
        ["TrekKey"] = BuildTrekKey,
        ["JigsawPlot"] = () => BuildPlot("JigsawPlot"),
    };

    /// <summary>Every template path registered here.</summary>
    public static IEnumerable<string> Paths
    {
        get
        {
            foreach (var name in BlockBuilders.Keys) yield return BlockPath.GetBlockPath(name);
            yield return BlockPath.PlotPrefabPath;
            yield return BoneCollectPath;
            yield return BoardViewPath;
            yield return SlotViewPath;
        }
    }

#pragma warning disable CA2255 // the game's templates are known before anything loads them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var (name, builder) in BlockBuilders) TemplateRegistry.Register(BlockPath.GetBlockPath(name), builder);
        TemplateRegistry.Register(BlockPath.PlotPrefabPath, () => BuildPlot("Plot"));
        TemplateRegistry.Register(BoneCollectPath, BuildBoneCollect);
        TemplateRegistry.Register(BoardViewPath, BuildBoard);
        TemplateRegistry.Register(SlotViewPath, BuildSlot);
    }

    private static void NoTouch(Graphic g) => g.raycastTarget = false;

    internal static BlockSpriteSet AddSpriteSet(GameObject go, Func<EBlockColor, Sprite?> sprite)
    {
        var set = go.AddComponent<BlockSpriteSet>();
        set.BlueSprite = sprite(EBlockColor.Blue);
        set.GreenSprite = sprite(EBlockColor.Green);
        set.YellowSprite = sprite(EBlockColor.Yellow);
        set.RedSprite = sprite(EBlockColor.Red);
        set.PurpleSprite = sprite(EBlockColor.Purple);
        set.OrangeSprite = sprite(EBlockColor.Orange);
        set.SkyBlueSprite = sprite(EBlockColor.SkyBlue);
        return set;
    }

    private static Image Picture(Transform parent, string name, Sprite? sprite, float size, Color? color = null)
    {
        var img = AddImage(parent, name, color ?? Color.white, sprite);
        Place(img.rectTransform, Vector2.zero, new Vector2(size, size));
        NoTouch(img);
        return img;
    }

    // --- blocks ----------------------------------------------------------------------------------

    /// <summary>
    /// A plain coloured cell: an outline shown under a waiting piece, the body with the block image and its lit
    /// hint image, and a dark overlay for a sunk cell.
    /// </summary>
    internal static GameObject BuildNormalBrick(string name)
    {
        var root = Node(null, name);
        root.sizeDelta = new Vector2(BlockSize, BlockSize);
        var outline = Picture(root, "Shadow", BoardArt.Get(BoardArt.BoardAtlas, "brick_outline"), BlockSize + 10f);
        var body = Node(root, "Body");
        body.sizeDelta = new Vector2(BlockSize, BlockSize);
        var image = Picture(body, "Image", BoardArt.Block(EBlockColor.Blue), BlockSize);
        var hint = Picture(body, "Hint", BoardArt.Lit(EBlockColor.Blue), BlockSize);
        hint.gameObject.SetActive(false);
        var sink = Picture(root, "Sink", BoardArt.Get(BoardArt.BlocksAtlas, "block_white"), BlockSize, new Color(0.05f, 0.05f, 0.12f, 0.7f));
        sink.gameObject.SetActive(false);

        var effect = body.gameObject.AddComponent<BlockEffect>();
        effect._image = image;
        effect._hintImage = hint;
        effect._normalSet = AddSpriteSet(body.gameObject, BoardArt.Block);
        effect._hintSet = AddSpriteSet(hint.gameObject, BoardArt.Lit);
        effect._rgbSprite = BoardArt.Get(BoardArt.BlocksAtlas, "block_white");
        effect._graySprite = BoardArt.Get(BoardArt.BlocksAtlas, "block_gray");

        var view = root.gameObject.AddComponent<NormalBrickView>();
        view.Go = body.gameObject;
        view._rootNode = body.gameObject;
        view.Image = image;
        view.BlockEffect = effect;
        view.SinkNode = sink.gameObject;
        view.shadow = outline.gameObject;
        return root.gameObject;
    }

    /// <summary>A configured plot: one tinted square.</summary>
    internal static GameObject BuildPlot(string name)
    {
        var root = Node(null, name);
        root.sizeDelta = new Vector2(BlockSize, BlockSize);
        var image = Picture(root, "Image", BoardArt.Get(BoardArt.BoardAtlas, "plot_cell"), BlockSize + 2f);
        var view = root.gameObject.AddComponent<PlotView>();
        view._selfImage = image;
        view._rootNode = image.gameObject;
        return root.gameObject;
    }

    /// <summary>The Trek mover: the dog, a skeleton standing on its cell.</summary>
    internal static GameObject BuildTrekMover()
    {
        var view = TrekSkeletonBlock<TrekAttachView>("TrekMover", "Dog", TrekSkeletons.Dog, TrekAttachView.IdleAni, "dog");
        view.main = view._ske;
        return view.gameObject;
    }

    /// <summary>A Trek key: the bone, a skeleton lying on its cell.</summary>
    internal static GameObject BuildTrekKey()
    {
        var view = TrekSkeletonBlock<TrekKeyView>("TrekKey", "Bone", TrekSkeletons.Bone, TrekKeyView.IdleAni, "Bone");
        view.main = view._ske;
        return view.gameObject;
    }

    /// <summary>A cell-sized block whose body is one looping skeleton.</summary>
    private static T TrekSkeletonBlock<T>(string name, string skeletonName, SkeletonData data, string idle, string blockName)
        where T : BrickAttachView
    {
        var root = Node(null, name);
        root.sizeDelta = new Vector2(BlockSize, BlockSize);
        var body = Node(root, "Body");
        var ske = Add<SkeletonGraphic>(body, skeletonName);
        ske.skeletonData = data;
        ske.startingAnimation = idle;
        ske.startingLoop = true;
        var view = root.gameObject.AddComponent<T>();
        view._ske = ske;
        view._rootNode = body.gameObject;
        view._blockName = blockName;
        return view;
    }

    /// <summary>The bone flying to the key counter.</summary>
    internal static GameObject BuildBoneCollect()
    {
        var root = Node(null, "Bone");
        root.sizeDelta = new Vector2(BlockSize, BlockSize);
        Picture(root, "Image", BoardArt.Get(BoardArt.IconsAtlas, "icon_bone"), BlockSize);
        root.gameObject.AddComponent<BlockCollect>();
        return root.gameObject;
    }

    // --- board -----------------------------------------------------------------------------------

    /// <summary>Local centre of a board cell, as the board view computes it with the default spacing.</summary>
    internal static Vector2 CellCentre(int x, int y) => CellCentre(x, y, Game.Basic.CoreDefine.SizeX, Game.Basic.CoreDefine.SizeY);

    /// <summary>The pitch of the board's cells: a cell and its gap of 1.</summary>
    public const float CellPitch = (BoardSize - 7f) / 8f + 1f;

    /// <summary>The size of a board of <paramref name="columns"/> by <paramref name="rows"/> cells at the classic pitch.</summary>
    public static Vector2 SizeOf(int columns, int rows) => new(columns * CellPitch - 1f, rows * CellPitch - 1f);

    /// <summary>Local centre of a cell of a board of the given size.</summary>
    internal static Vector2 CellCentre(int x, int y, int columns, int rows)
    {
        var size = SizeOf(columns, rows);
        return new Vector2(CellPitch * x + CellPitch * 0.5f - size.x / 2f, size.y / 2f - CellPitch * y - CellPitch * 0.5f);
    }

    /// <summary>
    /// The board: an inset tray with recessed empty cells, the board view over its container, and the templates of
    /// its overlays (a highlighted cell with its landing shadow, tip look and hint marker; a picture tile).
    /// </summary>
    internal static GameObject BuildBoard() => BuildBoard(Game.Basic.CoreDefine.SizeX, Game.Basic.CoreDefine.SizeY);

    /// <summary>A board of <paramref name="columns"/> by <paramref name="rows"/> cells at the classic cell pitch.</summary>
    public static GameObject BuildBoard(int columns, int rows)
    {
        var root = Node(null, "BoardView");
        var boardSize = SizeOf(columns, rows);
        root.sizeDelta = boardSize;

        var tray = AddImage(root, "Tray", Color.white, BoardArt.Get(BoardArt.BlocksAtlas, "board_tray"));
        // The classic board stretches its tray; other sizes keep its rounded corners.
        if (columns != Game.Basic.CoreDefine.SizeX || rows != Game.Basic.CoreDefine.SizeY) tray.type = Image.Type.Sliced;
        Place(tray.rectTransform, new Vector2(0, -6), new Vector2(boardSize.x + 64, boardSize.y + 68));
        NoTouch(tray);
        var cells = Node(root, "Cells");
        var light = BoardArt.Get(BoardArt.BlocksAtlas, "cell_light");
        var dark = BoardArt.Get(BoardArt.BlocksAtlas, "cell_dark");
        const float cellSize = CellPitch - 1f;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                var cell = AddImage(cells, $"Cell{x}_{y}", Color.white, (x + y) % 2 == 0 ? dark : light);
                Place(cell.rectTransform, CellCentre(x, y, columns, rows), new Vector2(cellSize + 1f, cellSize + 1f));
                NoTouch(cell);
            }
        }

        var item = BuildEffectItem(root);
        var tile = Add<RawImage>(root, "CrushTile");
        tile.rectTransform.sizeDelta = new Vector2(cellSize, cellSize);
        NoTouch(tile);
        var tileView = tile.gameObject.AddComponent<CrushImageEffectView>();
        tileView._image = tile;
        tile.gameObject.SetActive(false);

        var tip = Node(root, "FinishTip");
        var finishTip = tip.gameObject.AddComponent<ChessFinishTip>();
        BoardDecorTemplates.BuildFinishTip(finishTip);

        var go = root.gameObject;
        var chessEffect = go.AddComponent<ChessEffect>();
        chessEffect._effectItem = item;
        var fill = go.AddComponent<FillBoardEffect>();
        fill._effectItem = item;
        var bgHint = go.AddComponent<BgHintBlockEffect>();
        bgHint._effectItem = item;
        var crush = go.AddComponent<CrushImageEffect>();
        crush._effectItem = tileView;
        var fresh = go.AddComponent<FreshBoardEffect>();
        BoardDecorTemplates.WireFreshBoard(fresh, root);
        var outline = go.AddComponent<ClearLineOutlineEffect>();
        outline._template = EffectTemplates.BuildOutlineSegment(root);

        var chess = go.AddComponent<BoardChess>();
        chess._row = rows;
        chess._column = columns;
        chess._boardRect = root;
        chess._chessEffect = chessEffect;
        chess._fillBoardEffect = fill;
        chess._bgHintBlockEffect = bgHint;
        chess._crushImageEffect = crush;
        chess._freshBoardEffect = fresh;
        chess._clearLineOutlineEffect = outline;
        chess._finishTip = finishTip;
        chess.BoardBg = tray;

        var view = go.AddComponent<BoardView>();
        view._chess = chess;
        return go;
    }

    /// <summary>One highlighted cell (inactive; the board's overlays copy it).</summary>
    private static ChessEffectItem BuildEffectItem(Transform parent)
    {
        var node = Node(parent, "EffectItem");
        node.sizeDelta = new Vector2(BlockSize, BlockSize);
        var shadow = Picture(node, "Shadow", BoardArt.Ghost(EBlockColor.Blue), BlockSize);
        var tip = Picture(node, "Tip", BoardArt.Get(BoardArt.BoardAtlas, "cell_tip"), BlockSize + 8f);
        var hint = Picture(node, "Hint", BoardArt.Get(BoardArt.BoardAtlas, "hint_marker"), 72f);
        var anim = hint.gameObject.AddComponent<Engine.Animation>();
        var pulse = new AnimationClip("hint_pulse", 1.2f, WrapMode.Loop);
        pulse.SetCurve("", AnimProperty.ScaleX, new AnimationCurve(new Keyframe(0, 0.86f), new Keyframe(0.6f, 1.08f), new Keyframe(1.2f, 0.86f)));
        pulse.SetCurve("", AnimProperty.ScaleY, new AnimationCurve(new Keyframe(0, 0.86f), new Keyframe(0.6f, 1.08f), new Keyframe(1.2f, 0.86f)));
        pulse.SetCurve("", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0, 0.75f), new Keyframe(0.6f, 1f), new Keyframe(1.2f, 0.75f)));
        anim.clip = pulse;
        anim.clips.Add(pulse);
        anim.playAutomatically = true;
        hint.gameObject.SetActive(false);

        var item = node.gameObject.AddComponent<ChessEffectItem>();
        item.ShadowObj = shadow.gameObject;
        item.ShadowImage = shadow;
        item.TipObj = tip.gameObject;
        item.Hint = hint.gameObject;
        item.HintAnim = anim;
        item.UnColorSprite = BoardArt.Get(BoardArt.BlocksAtlas, "block_white");
        item.BlueSprite = BoardArt.Ghost(EBlockColor.Blue);
        item.GreenSprite = BoardArt.Ghost(EBlockColor.Green);
        item.YellowSprite = BoardArt.Ghost(EBlockColor.Yellow);
        item.RedSprite = BoardArt.Ghost(EBlockColor.Red);
        item.PurpleSprite = BoardArt.Ghost(EBlockColor.Purple);
        item.OrangeSprite = BoardArt.Ghost(EBlockColor.Orange);
        item.SkyBlueSprite = BoardArt.Ghost(EBlockColor.SkyBlue);
        node.gameObject.SetActive(false);
        return item;
    }

    // --- slot ------------------------------------------------------------------------------------

    /// <summary>How much larger a lifted piece's bricks are drawn than the board's.</summary>
    public const float LiftedSize = 1.08f;

    /// <summary>
    /// The piece's container is scaled so that a lifted piece (drag scale 0.45) has the board's cell pitch, and a
    /// little more, so that it reads as lifted.
    /// </summary>
    public static float PieceScale => ((BoardSize - 7f) / 8f + 1f) * LiftedSize / (BlockSize * 0.45f);

    /// <summary>
    /// One slot: a touch area that takes the pointer, the born effect, and the draggable piece with its container.
    /// </summary>
    internal static GameObject BuildSlot() => BuildSlot<SlotView>();

    /// <summary>A slot whose view is <typeparamref name="T"/> (a slot view with more parts of its own).</summary>
    internal static GameObject BuildSlot<T>() where T : SlotView
    {
        var root = Node(null, "SlotView");
        root.sizeDelta = new Vector2(SlotSize, SlotSize);
        var touch = root.gameObject.AddComponent<Image>();
        touch.color = new Color(1, 1, 1, 0);
        var input = root.gameObject.AddComponent<DraggableInput>();

        var born = Add<SkeletonGraphic>(root, "BornAnim");
        born.skeletonData = TrekSkeletons.Born;

        var dragNode = Node(root, "Draggable");
        dragNode.sizeDelta = Vector2.zero;
        var bornTween = dragNode.gameObject.AddComponent<TweenAnimation>();
        bornTween.duration = 0.35f;
        bornTween.easeType = Ease.OutBack;
        var chessNode = Node(dragNode, "SlotChess");
        chessNode.localScale = new Vector3(PieceScale, PieceScale, 1f);
        var chess = chessNode.gameObject.AddComponent<SlotChess>();
        chess._boardRect = chessNode;
        chess._blockSizeX = BlockSize;
        chess._blockSizeY = BlockSize;
        chess._dropShadowSprite = BoardArt.Get(BoardArt.BlocksAtlas, "block_shadow");

        var draggable = dragNode.gameObject.AddComponent<Draggable>();
        draggable._slotChess = chess;
        draggable.BornAnim = born;
        draggable.bornTween = bornTween;

        var view = root.gameObject.AddComponent<T>();
        view.SelfTrans = root;
        view._draggable = draggable;
        view._draggableInput = input;
        return root.gameObject;
    }
}
