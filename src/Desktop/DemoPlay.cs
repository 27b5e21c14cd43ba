using System.Collections;
using Data;
using Engine;
using Engine.UI;
using Game.Basic;
using Game.Classic;
using Game.Classic.View;
using Presentation;
using Presentation.Templates;
using Store;
using UI;
using static Engine.UI.ViewKit;

namespace Desktop;

/// <summary>
/// The play demo: the classic play view over the classic controller on a test play page, resuming a prepared save.
/// Its hand is two single cells and a five-long bar: the first cell completes a row, the second fills the gap that
/// row leaves in column 3, and the bar then completes rows 0 to 4 and column 3 at once, six lines on a combo.
/// </summary>
public sealed class DemoPlay : MonoBehaviour
{
    /// <summary>Where the board's centre and the slots' row sit on the 1080 x 1920 canvas.</summary>
    public static readonly Vector2 BoardCentre = new(0, 60);
    public const float SlotRowY = -640f;
    public const float SlotSpacing = 340f;
    /// <summary>Side of a slot's pad, and of the slot's rectangle over it.</summary>
    public const float SlotPadSide = 300f;
    /// <summary>The pad's rim: a piece at rest keeps this far inside the pad's edge.</summary>
    public const float SlotPadRim = 12f;
    public const int SavedScore = 1240;
    public const int SavedBest = 2450;
    /// <summary>The hand of the save: slot 0 and 1 a single cell, slot 2 the five-long upright bar.</summary>
    public static readonly int[] SavedHand = [101, 101, 113];
    /// <summary>The cells the script's three drops put the pieces' anchors on, in slot order.</summary>
    public static readonly Vector2Int[] Moves = [new(0, 6), new(3, 6), new(3, 0)];

    // The saved board, row y = 0 first (x to the right; a digit is a colour, '.' empty).
    private static readonly string[] SavedRows =
    [
        "054.1263", // y = 0
        "310.4526",
        "263.0145",
        "402.6314",
        "145.2031",
        "..53.0.2", // y = 5
        ".6241305", // y = 6: its gap at x = 0 is the first move
        "31.45.6.", // y = 7
    ];

    private readonly DataManager _data = new();
    private readonly BasicModule _module = new();
    private TestPlayPage _page = null!;
    private bool _ready;

    public bool Ready => _ready;
    public GameView View => _page.View;
    public BasicModule Module => _module;
    public TestPlayPage Page => _page;

    public static DemoPlay Build()
    {
        // The classic game sends its analytics events as in the game: over the simulated service kits, when nothing
        // registered them yet.
        if (!Engine.AndroidBridge.IsRegistered(AndroidSim.Kits.AnalyticsSide.ClassName)) AndroidSim.Kits.ServiceKits.Register();
        if (Services.GameAnalytics.Settings == null) Services.GameAnalytics.Init(new Services.AnalyticsSettings());
        var canvas = Launcher.ToolScenes.BuildCanvas();
        var demo = new GameObject("DemoPlay").AddComponent<DemoPlay>();
        demo.StartCoroutine(demo.Boot(canvas));
        return demo;
    }

    private IEnumerator Boot(Canvas canvas)
    {
        yield return Launcher.ToolScenes.LoadContent(gameObject);
        var root = new StoreRoot();
        root.Init();
        root.Guide.ElementData.Add(new GuideElementData { Id = GameController.FirstGameGuide, Finished = true });
        StoreRoot.Inst = root;
        _data.Init();
        _module.Init(_data, new ClassicServices());
        PrepareSave();
        _page = TestPlayPage.Build(canvas.transform);
        _module.EnterMode(_page, "home_scr");
        _ready = true;
    }

    /// <summary>A running game with the saved board, hand and scores written into the save tree.</summary>
    private void PrepareSave()
    {
        WriteRunningGame(_module, _data, SavedRows, SavedHand, SavedScore, SavedBest, "demo-play");
        _data.PlayDataMgr.ForceSetBestScore(SavedBest);
    }

    protected override void Update()
    {
        if (_ready) _module.OnUpdate();
    }

    /// <summary>Back to the prepared save, resumed as on entry (the benchmark plays the move again and again).</summary>
    public void Restart()
    {
        PrepareSave();
        _module.Controller!.StartGame("home_scr", false);
    }

    /// <summary>
    /// While slot <paramref name="slot"/>'s piece is held: the screen point (540 x 960 window, origin bottom left) at
    /// which the finger puts the piece's anchor on a cell.
    /// </summary>
    public Vector2 FingerFor(int slot, Vector2Int cell) => FingerFor(View.GetSlotViews()[slot], View.BoardView, cell);

    /// <summary>While <paramref name="view"/>'s piece is held: the screen point at which the finger puts its anchor on <paramref name="cell"/> of <paramref name="board"/>.</summary>
    public static Vector2 FingerFor(SlotView view, BoardView board, Vector2Int cell)
    {
        var parent = (RectTransform)view.Draggable.transform.parent!;
        var cellWorld = board.GetWorldPosWithRowCol(cell.x, cell.y);
        var anchorOffset = view.Draggable.transform.position - view.GetAnchorPos();
        var pieceLocal = parent.InverseTransformPoint(cellWorld + anchorOffset);
        float fingerX = pieceLocal.x - PosHelper.StaticOffset.x;
        float fingerY = (pieceLocal.y - PosHelper.StaticOffset.y) / (1f + PosHelper.M2C);
        var world = parent.TransformPoint(new Vector3(fingerX, fingerY, 0));
        return RectTransformUtility.WorldToScreenPoint(ViewCamera.UICamera, world);
    }

    /// <summary>
    /// Makes the save's game a running one: the board of <paramref name="rows"/> (see <see cref="Grid"/>), the hand,
    /// the score, and the best score the game started against.
    /// </summary>
    internal static void WriteRunningGame(BasicModule module, DataManager data, string[] rows, int[] hand, int score, int best, string gameId)
    {
        var handler = module.Handler;
        var record = data.PlayDataMgr.InGame;
        handler.Load(record);
        handler.SetBoard(Grid(rows));
        handler.SetSlots(hand);
        handler.SetScore(score);
        handler.SaveGame(record);
        record.GameId = gameId;
        record.GameStatus = GameDataDefine.GameStatusPlaying;
        record.StartBestScore = best;
        record.Score.StartBestScore = best;
    }

    /// <summary>The 8 x 8 grid of board rows: row y = 0 first, x to the right, a digit a colour, '.' empty (-1).</summary>
    internal static int[,] Grid(string[] rows)
    {
        var grid = new int[8, 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                grid[x, y] = rows[y][x] == '.' ? -1 : rows[y][x] - '0';
        return grid;
    }

    public string Summary()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var text = string.Create(inv, $"play demo: state {_module.Controller?.CurrentState}, score {_module.Handler?.Score.GetScore()}, {_module.Handler?.Board.GetFillCount()} cells filled");
        if (!_ready) return text;
        for (int i = 0; i < 3; i++)
        {
            var slot = View.GetSlotViews()[i];
            var from = RectTransformUtility.WorldToScreenPoint(ViewCamera.UICamera, slot.transform.position);
            if (!slot.IsDrag()) continue;
            var to = FingerFor(i, Moves[i]);
            text += string.Create(inv, $"; slot {i} at ({from.x:F0}, {from.y:F0}) held, drop finger at ({to.x:F0}, {to.y:F0})");
        }
        return text;
    }
}

/// <summary>A classic play page for the demo and the tests: background, score panels, board, slots and the play view.</summary>
public sealed class TestPlayPage : MonoBehaviour, IPlayPage
{
    public GameView View = null!;
    public bool TopButtonEnabled;

    public IGameView GetGameView() => View;

    public void EnableTopButton(bool enable) => TopButtonEnabled = enable;

    public static TestPlayPage Build(Transform canvas)
    {
        var page = Node(canvas, "PlayPage");
        Stretch(page);
        var bg = AddImage(page, "Background", Color.white, BoardArt.Get(BoardArt.UiAtlas, "bg_play"));
        bg.type = Image.Type.Simple;
        Stretch(bg.rectTransform);
        bg.raycastTarget = false;
        var pattern = AddImage(page, "Pattern", new Color(1, 1, 1, 0.05f), BoardArt.Get(BoardArt.UiAtlas, "bg_pattern"));
        pattern.type = Image.Type.Tiled;
        Stretch(pattern.rectTransform);
        pattern.raycastTarget = false;

        var display = Resources.Load<Font>("Fonts/PuzzleRounded-ExtraBold");
        var crown = AddImage(page, "Crown", Color.white, BoardArt.Get(BoardArt.IconsAtlas, "icon_crown"));
        crown.raycastTarget = false;
        Anchor(crown.rectTransform, new Vector2(0.5f, 1f), new Vector2(-110, -110), new Vector2(80, 80));
        var bestText = AddText(page, "Best", "", 56, new Color(1f, 0.85f, 0.35f, 1f), TextAnchor.MiddleLeft);
        bestText.font = display;
        Anchor(bestText.rectTransform, new Vector2(0.5f, 1f), new Vector2(70, -105), new Vector2(240, 90));
        var scoreText = AddText(page, "Score", "", 136, Color.white);
        scoreText.font = display;
        var shadow = scoreText.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0.08f, 0.06f, 0.25f, 0.8f);
        shadow.effectDistance = new Vector2(0, -6);
        Anchor(scoreText.rectTransform, new Vector2(0.5f, 1f), new Vector2(0, -215), new Vector2(800, 170));

        var boardGo = Instantiate(Res.ResManager.LoadTemplate(BoardTemplates.BoardViewPath)
            ?? throw new InvalidOperationException("the board template is missing from the bundles"), page);
        ((RectTransform)boardGo.transform).anchoredPosition = DemoPlay.BoardCentre;
        var board = boardGo.GetComponent<BoardView>()!;

        var slotRow = Node(page, "Slots");
        slotRow.anchoredPosition = new Vector2(0, DemoPlay.SlotRowY);
        var pad = BoardArt.Get(BoardArt.BlocksAtlas, "slot_pad");
        for (int i = 0; i < 3; i++)
        {
            var padImage = AddImage(slotRow, "Pad" + i, Color.white, pad);
            Place(padImage.rectTransform, new Vector2((i - 1) * DemoPlay.SlotSpacing, 0), new Vector2(DemoPlay.SlotPadSide, DemoPlay.SlotPadSide));
            padImage.raycastTarget = false;
        }
        var slotTemplate = Res.ResManager.LoadTemplate(BoardTemplates.SlotViewPath)
            ?? throw new InvalidOperationException("the slot template is missing from the bundles");
        var slots = new List<SlotView>(3);
        for (int i = 0; i < 3; i++)
        {
            var slot = Instantiate(slotTemplate, slotRow).GetComponent<SlotView>()!;
            var rect = (RectTransform)slot.transform;
            rect.anchoredPosition = new Vector2((i - 1) * DemoPlay.SlotSpacing, 0);
            rect.sizeDelta = new Vector2(DemoPlay.SlotPadSide, DemoPlay.SlotPadSide);
            // Every shape of the table fits its pad at rest, the five-long bar included.
            slot.Init(i, slot.FitScaleFactor(DemoPlay.SlotPadSide - 2 * DemoPlay.SlotPadRim), EPlaceMode.Manual);
            slot.SetMinYPosition(4);
            slots.Add(slot);
        }

        var hint = Node(page, "HintView").gameObject.AddComponent<HintView>();
        var playPage = page.gameObject.AddComponent<TestPlayPage>();
        var view = page.gameObject.AddComponent<GameView>();
        view.score = page.gameObject.AddComponent<ScorePanel>();
        view.score.scoreText = scoreText;
        var bestPanel = bestText.gameObject.AddComponent<ScorePanel>();
        bestPanel.scoreText = bestText;
        view.bestScore = page.gameObject.AddComponent<ScoreRecordPanel>();
        view.bestScore.ScorePanel = bestPanel;
        view.effects = BoardEffects.Build(page, board.GetComponentInChildren<Game.MorvikCore.Views.BoardChess>()?.BlockSizeX ?? 120f);
        ((RectTransform)view.effects.transform).anchoredPosition = Vector2.zero;
        view.Create(board, slots, hint);
        playPage.View = view;
        return playPage;
    }
}
