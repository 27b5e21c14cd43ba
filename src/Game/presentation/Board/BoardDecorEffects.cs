/*
 * Draws the decorative effects around the board and home page: the game-over tip, the plots and
 * plants that grow at game over, the coloured sweep over free cells, twinkling stars, a fade-out
 * panel, the home-page pieces and a sprite chooser. The components do not call one another; most
 * run their timing in coroutines on themselves. The two grid effects follow the same path: Init
 * takes the board and rewinds a cursor, MakePlots or MakeItems builds cells within a budget, and
 * starting an effect first builds whatever is missing. Their cells are hidden after use and kept
 * for the next run.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Utils;

namespace Presentation;

/// <summary>The board's game-over tip: it grows in while fading in, holds a second and fades out again.</summary>
public sealed class ChessFinishTip : MonoBehaviour
{
    public CanvasGroup? CanvasGroup;
    public Text? text;
    /// <summary>
    /// The running tween sequence, kept so that a replay or Clear can kill it.
    /// </summary>
    private Sequence? _seq;

    /// <summary>Length of <see cref="PlayAni"/> in seconds.</summary>
    public const float Length = 1.7f;

    public void Init() => gameObject.SetActive(false);

    public void Clear()
    {
        // Stopping the coroutines does not stop the tweens, so the sequence has to be killed
        // separately before the tip is hidden.
        StopAllCoroutines();
        _seq?.Kill();
        _seq = null;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The text found on the first call with a message parameter. It is stored once, since later
    /// calls find an earlier message in its place.
    /// </summary>
    private string? _defaultText;

    /// <summary>Plays the tip with <paramref name="message"/> as its text; an empty message shows the board's own tip.</summary>
    public IEnumerator PlayAni(string? message)
    {
        if (text != null)
        {
            _defaultText ??= text.text;
            text.text = string.IsNullOrEmpty(message) ? _defaultText : message;
        }
        // This overload has no yield of its own, so the text changes at the moment of the call,
        // while the animation starts only when the returned enumerator is first run.
        return PlayAni();
    }

    public IEnumerator PlayAni()
    {
        _seq?.Kill();
        // Fully transparent and flattened to zero height before it is switched on, so the finished
        // look does not flash up for a frame.
        if (CanvasGroup != null) CanvasGroup.alpha = 0f;
        transform.localScale = new Vector3(1f, 0f, 1f);
        gameObject.SetActive(true);
        var seq = Tweens.Sequence();
        if (CanvasGroup != null) seq.Append(CanvasGroup.DOFade(1f, 0.3f));
        // Joined to the fade-in, so both share the first 0.3 s; the one-second hold is appended
        // after them.
        seq.Join(transform.DOScale(Vector3.one, 0.3f).SetEase(Ease.InSine));
        seq.AppendInterval(1f);
        if (CanvasGroup != null) seq.Append(CanvasGroup.DOFade(0f, 0.3f));
        _seq = seq;
        // The tweens take 0.3 + 1 + 0.3 = 1.6 s, so the wait ends 0.1 s after the fade-out. The
        // tip object stays active, only transparent, until Clear.
        yield return WaitForTool.Seconds(Length);
    }
}

/// <summary>
/// The board's game-over growth: every empty cell turns into a plot and some of them sprout a plant, row by row from
/// the bottom, one row per tick; a second after the last row everything goes again.
/// </summary>
public sealed class FreshBoardEffect : MonoBehaviour
{
    public readonly struct AnimInfo
    {
        public readonly string GrowStr;
        public readonly string IdleStr;
        public AnimInfo(string grow, string idle) { GrowStr = grow; IdleStr = idle; }
    }

    public sealed class PlotInfo
    {
        public SkeletonGraphic? Skeleton;
        public bool Active;
        public Vector2Int Pos;
        public AnimInfo AnimInfo;
    }

    public sealed class PlantInfo
    {
        public SkeletonGraphic? Skeleton;
        public int Type;
        public int YIndex;
        public AnimInfo AnimInfo;
        public Vector3 Pos;
        public Vector3 Scale;
    }

    /// <summary>
    /// The names must match the skeleton's animations letter for letter; Play skips a name it
    /// cannot find without any error.
    /// </summary>
    public static readonly AnimInfo LightPlot = new("grow_light", "ilde_light");
    public static readonly AnimInfo DarkPlot = new("grow_dark", "ilde_dark");
    public static readonly AnimInfo Plant1 = new("grow_1", "idle_1");
    public static readonly AnimInfo Plant2 = new("grow_2", "idle_2");

    /// <summary>
    /// Shared by all instances, so a Create on one board reseeds the draws of the others too.
    /// </summary>
    private static GameRandom _random = new(0);
    /// <summary>
    /// Hidden plants waiting for reuse, shared by all instances; AddPlant therefore moves a reused
    /// one under its own carrier.
    /// </summary>
    private static readonly Stack<SkeletonGraphic> _plantPool = new();

    public SkeletonGraphic? Plot;
    public SkeletonGraphic? Plant;
    public Transform? PlotsCarrier;
    public Transform? PlantCarrier;
    public float Tick = 0.1f;
    public int GrowTickNum = 1;
    public int StayTickNum = 3;
    public int PlantRewindAdvanceTickNum = 2;
    public int DelayToRecycleTickNum = 10;

    private bool _isPlaying;
    private int _row;
    private int _col;
    private int _size;
    private PlotInfo[,] _plots = new PlotInfo[0, 0];
    private readonly Dictionary<int, List<PlantInfo>> _plants = new();
    private readonly List<int> _randomList = new();
    /// <summary>
    /// Indexed [x, y] like _plots; true for cells that were occupied when the current growth
    /// started, which get neither plot nor plant.
    /// </summary>
    private bool[,] _busy = new bool[0, 0];
    private Coroutine? _routine;

    public bool IsPlaying => _isPlaying;
    private BoardChess? _chess;
    /// <summary>
    /// Number of the next cell to build, counted down each column in turn. Init sets it back to 0.
    /// </summary>
    private int _next;

    public PlotInfo GetPlot(int x, int y)
    {
        // Builds all missing plots first, so a caller never meets a cell that is merely still
        // waiting. The indexes are not checked and must lie inside the grid.
        MakePlots(int.MaxValue);
        return _plots[x, y];
    }
    /// <summary>
    /// Hands out the live list of the row, which is emptied when the plants are released. An
    /// unknown row gives an empty list.
    /// </summary>
    public IReadOnlyList<PlantInfo> GetPlants(int y) => _plants.TryGetValue(y, out var list) ? list : Array.Empty<PlantInfo>();

    internal static void ResetForTests()
    {
        _random = new GameRandom(0);
        _plantPool.Clear();
    }

    /// <summary>
    /// Must run before Init and MakePlots, which rely on the sizes and arrays set here. Negative
    /// sizes become 0 and give an empty grid.
    /// </summary>
    public void Create(int row, int col, Transform? plotTrans, Transform? plantTrans)
    {
        _row = Math.Max(0, row);
        _col = Math.Max(0, col);
        _size = _row * _col;
        _plots = new PlotInfo[_col, _row];
        _busy = new bool[_col, _row];
        _plants.Clear();
        for (int y = 0; y < _row; y++) _plants[y] = new List<PlantInfo>();
        _randomList.Clear();
        // One number per cell, x * rows + y, to be shuffled later so that plants land on random
        // cells without repeats.
        for (int i = 0; i < _size; i++) _randomList.Add(i);
        PlotsCarrier = plotTrans;
        PlantCarrier = plantTrans;
        _random = new GameRandom(DateTime.Now.Millisecond);
    }

    /// <summary>Readies one plot per cell; they are made by <see cref="MakePlots"/>, a few at a time, or all at once when first needed.</summary>
    public void Init(BoardChess chess)
    {
        _chess = chess;
        _next = 0;
    }

    /// <summary>Makes up to <paramref name="budget"/> of the plots still missing; returns what is left of the budget.</summary>
    public int MakePlots(int budget)
    {
        // Stops at the last cell, at the end of the budget, or at once while no board has been
        // given. The leftover budget is returned so that a caller can spend it on other work.
        for (; _next < _size && budget > 0 && _chess != null; _next++, budget--)
        {
            // With 8 rows, cell number 19 becomes x = 19 / 8 = 2 and y = 19 % 8 = 3.
            int x = _next / Math.Max(1, _row), y = _next % Math.Max(1, _row);
            var info = new PlotInfo { Pos = new Vector2Int(x, y) };
            // Without a template the cell still gets its PlotInfo, so the growth runs through its
            // steps with nothing to draw.
            if (Plot != null)
            {
                var plot = Object.Instantiate(Plot, PlotsCarrier);
                plot.gameObject.SetActive(false);
                plot.transform.localScale = new Vector3(0.95f, 0.95f, 1f);
                plot.transform.position = _chess.GetWorldPosWithRowCol(x, y);
                info.Skeleton = plot;
            }
            _plots[x, y] = info;
        }
        return budget;
    }

    /// <summary>Starts the growth over the board's empty cells and returns its length in seconds.</summary>
    public float StartEffect(List<Vector2Int>? cells, bool needRewind)
    {
        // All plots must exist before Grow starts, since it passes over cells that have none.
        MakePlots(int.MaxValue);
        if (_routine != null) StopCoroutine(_routine);
        _routine = StartCoroutine(Grow(cells, needRewind));
        // With the default ticks and 8 columns this is 0.1 * (3 + 8 * 1 * 2) = 1.9 s.
        return Tick * (StayTickNum + _col * GrowTickNum * 2);
    }

    private IEnumerator Grow(List<Vector2Int>? cells, bool needRewind)
    {
        _isPlaying = true;
        // Marks from the last run are wiped first. Positions outside the grid are ignored, and a
        // null list leaves every cell free.
        Array.Clear(_busy);
        if (cells != null)
            foreach (var c in cells)
                if (c.x >= 0 && c.x < _col && c.y >= 0 && c.y < _row) _busy[c.x, c.y] = true;

        int free = 0;
        for (int x = 0; x < _col; x++)
        {
            for (int y = 0; y < _row; y++)
            {
                var plot = _plots[x, y];
                if (plot == null) continue;
                plot.Active = !_busy[x, y];
                if (plot.Active) free++;
                // Drawn for occupied cells too; only Active decides whether the plot is shown.
                plot.AnimInfo = _random.Range(0, 2) == 0 ? LightPlot : DarkPlot;
                plot.Skeleton?.gameObject.SetActive(false);
            }
        }

        // Between 40 and 75 percent of the free cells get a plant: 40 free cells and a factor of
        // 0.5 give 20.
        int count = (int)(_random.Range(0.4f, 0.75f) * free);
        _randomList.Shuffle(_random);
        int planted = 0;
        // Walks the shuffled numbers and takes the first free cells. The count is checked after
        // planting, so a single free cell still gets a plant although its count rounds down to 0.
        foreach (int n in _randomList)
        {
            int x = n / Math.Max(1, _row), y = n % Math.Max(1, _row);
            if (x >= _col || _busy[x, y] || _plots[x, y] == null) continue;
            AddPlant(x, y);
            planted++;
            if (planted >= count) break;
        }

        if (needRewind)
        {
            // The rewind runs the rows top to bottom, a little ahead for the plants.
            for (int y = 0; y < _row; y++)
            {
                ShowRow(y);
                yield return WaitForTool.Seconds(Tick);
            }
            // An extra hold of 0.1 * (3 + 2) = 0.5 s that only the rewind has, on top of the wait
            // below.
            yield return WaitForTool.Seconds(Tick * (StayTickNum + PlantRewindAdvanceTickNum));
        }
        else
        {
            // Row 0 is the top, so counting down from the last row makes the growth climb from the
            // bottom.
            for (int y = _row - 1; y >= 0; y--)
            {
                ShowRow(y);
                yield return WaitForTool.Seconds(Tick);
            }
        }
        // Ten ticks of 0.1 s keep the grown board on show for a second before everything is
        // hidden.
        yield return WaitForTool.Seconds(Tick * DelayToRecycleTickNum);
        _isPlaying = false;
        ReleaseAll();
        _routine = null;
    }

    private void AddPlant(int x, int y)
    {
        var plot = _plots[x, y];
        SkeletonGraphic? graphic = null;
        while (_plantPool.Count > 0 && graphic == null) graphic = _plantPool.Pop();
        // Reached when the pool had nothing usable; pooled entries that compare equal to null have
        // been dropped by then. With no template either, the plant is recorded without a graphic.
        if (graphic == null && Plant != null)
        {
            graphic = Object.Instantiate(Plant, PlantCarrier);
            graphic.transform.localScale = Vector3.one;
            graphic.gameObject.SetActive(false);
        }
        // Done before the position is set below, because changing the parent without keeping the
        // world position would shift the plant.
        if (graphic != null && PlantCarrier != null && graphic.transform.parent != PlantCarrier) graphic.transform.SetParent(PlantCarrier, false);
        float s = _random.Range(0.8f, 1.2f);
        // A negative x scale mirrors the plant, so two animations and a random size from 0.8 to
        // 1.2 give more variety.
        float sx = _random.Range(0, 2) == 0 ? -s : s;
        var info = new PlantInfo
        {
            Skeleton = graphic, YIndex = y, AnimInfo = _random.Range(0, 2) == 0 ? Plant1 : Plant2,
            Pos = plot.Skeleton != null ? plot.Skeleton.transform.position : Vector3.zero, Scale = new Vector3(sx, s, 0f),
        };
        if (graphic != null)
        {
            graphic.transform.position = info.Pos;
            graphic.transform.localScale = info.Scale;
        }
        // Filed under its row, so that ShowRow starts it in the same tick as the plot it stands
        // on.
        _plants[y].Add(info);
    }

    private void ShowRow(int y)
    {
        for (int x = 0; x < _col; x++)
        {
            var plot = _plots[x, y];
            if (plot != null && plot.Active) Play(plot.Skeleton, plot.AnimInfo);
        }
        foreach (var plant in _plants[y]) Play(plant.Skeleton, plant.AnimInfo);
    }

    private static void Play(SkeletonGraphic? graphic, AnimInfo anim)
    {
        if (graphic == null) return;
        graphic.gameObject.SetActive(true);
        if (graphic.skeletonData == null) return;
        if (graphic.skeletonData.FindAnimation(anim.GrowStr) != null) graphic.AnimationState.SetAnimation(0, anim.GrowStr, false);
        // Queued behind the growth, which plays once; the idle animation then loops until the
        // graphic is released.
        if (graphic.skeletonData.FindAnimation(anim.IdleStr) != null) graphic.AnimationState.AddAnimation(0, anim.IdleStr, true, 0f);
    }

    public void Clear()
    {
        // A stopped Grow never reaches its own closing lines, so ResetState has to lower the flag
        // and release the graphics in its place.
        _routine = null;
        StopAllCoroutines();
        ResetState();
    }

    /// <summary>
    /// Does not stop a running Grow; Clear does that before calling this.
    /// </summary>
    public void ResetState()
    {
        _isPlaying = false;
        ReleaseAll();
    }

    private void ReleaseAll()
    {
        foreach (var list in _plants.Values)
        {
            foreach (var plant in list)
            {
                var g = plant.Skeleton;
                if (g == null) continue;
                // The empty animation is applied by the zero-length update while the plant is
                // still active, so it does not come back from the pool in its old pose.
                if (g.skeletonData != null) g.AnimationState.SetEmptyAnimation(0, 0f);
                g.Update(0f);
                g.gameObject.SetActive(false);
                // A graphic held twice in the pool would be handed to two cells at once, hence the
                // check.
                if (!_plantPool.Contains(g)) _plantPool.Push(g);
            }
            // Emptied but not removed, since AddPlant and ShowRow look up the row's list without
            // checking that it exists.
            list.Clear();
        }
        // Plots do not go to the pool: they stay with their cells and are shown again by the next
        // growth.
        for (int x = 0; x < _col; x++)
        {
            for (int y = 0; y < _row; y++)
            {
                var g = _plots[x, y]?.Skeleton;
                if (g == null) return;
                if (g.skeletonData != null) g.AnimationState.SetEmptyAnimation(0, 0f);
                g.gameObject.SetActive(false);
            }
        }
    }
}

/// <summary>An 8 × 8 grid of coloured cell highlights swept over a board's free cells.</summary>
public sealed class FillBoardEffect : MonoBehaviour
{
    public const int Row = 8;
    public const int Col = 8;

    /// <summary>The colour of each highlight, [x][y].</summary>
    public static readonly EBlockColor[][] color =
    [
        [(EBlockColor)1, (EBlockColor)3, (EBlockColor)3, (EBlockColor)6, (EBlockColor)4, (EBlockColor)4, (EBlockColor)5, (EBlockColor)5],
        [(EBlockColor)1, (EBlockColor)1, (EBlockColor)6, (EBlockColor)6, (EBlockColor)0, (EBlockColor)0, (EBlockColor)5, (EBlockColor)5],
        [(EBlockColor)2, (EBlockColor)2, (EBlockColor)6, (EBlockColor)0, (EBlockColor)0, (EBlockColor)1, (EBlockColor)1, (EBlockColor)1],
        [(EBlockColor)2, (EBlockColor)4, (EBlockColor)3, (EBlockColor)3, (EBlockColor)4, (EBlockColor)4, (EBlockColor)4, (EBlockColor)1],
        [(EBlockColor)2, (EBlockColor)4, (EBlockColor)3, (EBlockColor)3, (EBlockColor)4, (EBlockColor)6, (EBlockColor)6, (EBlockColor)1],
        [(EBlockColor)0, (EBlockColor)4, (EBlockColor)4, (EBlockColor)1, (EBlockColor)2, (EBlockColor)5, (EBlockColor)6, (EBlockColor)3],
        [(EBlockColor)0, (EBlockColor)1, (EBlockColor)1, (EBlockColor)1, (EBlockColor)2, (EBlockColor)5, (EBlockColor)3, (EBlockColor)3],
        [(EBlockColor)0, (EBlockColor)0, (EBlockColor)2, (EBlockColor)2, (EBlockColor)2, (EBlockColor)5, (EBlockColor)2, (EBlockColor)2],
    ];

    /// <summary>
    /// The template that the highlights are copied from. Without it Init returns early and the
    /// sweeps run their waits with nothing to show.
    /// </summary>
    internal ChessEffectItem? _effectItem;
    private Transform? _parent;
    private bool _isPlaying;
    /// <summary>
    /// Indexed [x][y]. A null slot is a cell not built yet or one beyond a smaller board.
    /// </summary>
    private readonly List<List<ChessEffectItem?>> _effectsLists = new(Col);
    private readonly bool[,] _busy = new bool[Col, Row];

    private BoardChess? _chess;
    /// <summary>
    /// The cursor starts at the end, so MakeItems does nothing before Init has filled the lists it
    /// indexes.
    /// </summary>
    private int _rows, _cols, _next = Row * Col;

    public ChessEffectItem? GetItem(int x, int y)
    {
        MakeItems(int.MaxValue);
        // Null for indexes outside the grid as well as for cells the board does not have.
        return x >= 0 && x < _effectsLists.Count && y >= 0 && y < _effectsLists[x].Count ? _effectsLists[x][y] : null;
    }

    public bool IsEnterGameAnimPlaying() => _isPlaying;

    /// <summary>
    /// Readies the highlights of the board's cells (cells beyond a smaller board get none); they are made by
    /// <see cref="MakeItems"/>, a few at a time, or all at once when first needed.
    /// </summary>
    public void Init(BoardChess chess, Transform? parent)
    {
        _parent = parent;
        if (_effectItem == null) return;
        var grid = chess.GetGridSize();
        _chess = chess;
        // Both sizes are capped at 8: a grid of (6, 10) gives 6 rows and 8 columns.
        _rows = Math.Min(Row, grid.x);
        _cols = Math.Min(Col, grid.y);
        // Only tops the lists up, so highlights built for an earlier Init stay in their slots and
        // MakeItems passes over them.
        for (int x = 0; x < Col; x++)
        {
            if (_effectsLists.Count <= x) _effectsLists.Add(new List<ChessEffectItem?>(Row));
            var list = _effectsLists[x];
            while (list.Count < Row) list.Add(null);
        }
        _next = 0;
    }

    /// <summary>Makes up to <paramref name="budget"/> of the highlights still missing; returns what is left of the budget.</summary>
    public int MakeItems(int budget)
    {
        while (_next < Row * Col && budget > 0)
        {
            int x = _next / Row, y = _next % Row;
            _next++;
            var list = _effectsLists[x];
            // Cells already built or outside the board are passed over without using budget, as
            // only a real copy is charged for below.
            if (list[y] != null || x >= _cols || y >= _rows || _effectItem == null || _chess == null) continue;
            var item = Object.Instantiate(_effectItem, _parent);
            item.Init();
            item.UpdatePos(_chess.GetLocalPosWithRowCol(new Vector2Int(x, y), Vector2Int.one));
            item.SetColor((int)color[x][y]);
            item.gameObject.SetActive(false);
            list[y] = item;
            budget--;
        }
        return budget;
    }

    /// <summary>Whether every highlight has been made.</summary>
    public bool ItemsMade => _next >= Row * Col;

    public void Clear()
    {
        // Hides the highlights but keeps them for the next sweep. It does not stop a sweep that is
        // running.
        foreach (var list in _effectsLists)
            foreach (var item in list)
                if (item != null) item.gameObject.SetActive(false);
    }

    private void Mark(List<Vector2Int>? occupied)
    {
        // Wiped first, so cells from the last sweep do not stay blocked. A null list means that
        // all cells are free.
        Array.Clear(_busy);
        if (occupied == null) return;
        foreach (var c in occupied)
            if (c.x >= 0 && c.x < Col && c.y >= 0 && c.y < Row) _busy[c.x, c.y] = true;
    }

    public Coroutine ShowFillBoardEffect(List<Vector2Int>? occupied, bool goBack, bool isClear, float speed, float delayToEnd)
    {
        // Builds the rest now, so the copying does not fall in the middle of the timed rows. The
        // returned coroutine lets a caller wait for the end.
        MakeItems(int.MaxValue);
        return StartCoroutine(Fill(occupied, goBack, speed, delayToEnd));
    }

    public Coroutine ShowClearBoardEffect(List<Vector2Int>? occupied, float speed, float delay)
    {
        MakeItems(int.MaxValue);
        return StartCoroutine(ClearSweep(occupied, speed, delay));
    }

    /// <summary>
    /// With a speed of 0.05 and an end delay of 0.5 this lasts 8 * 0.05 + 0.5 + 0.1 = 1.0 s, or 1.4
    /// s when it also goes back. Without goBack the highlights stay on show until something hides
    /// them.
    /// </summary>
    private IEnumerator Fill(List<Vector2Int>? occupied, bool goBack, float speed, float delayToEnd)
    {
        _isPlaying = true;
        Mark(occupied);
        // Fills from the bottom row upwards; the way back below starts at the top.
        for (int y = Row - 1; y >= 0; y--)
        {
            ForRow(y, item => item.SetGradualShow());
            yield return WaitForTool.Seconds(speed);
        }
        yield return WaitForTool.Seconds(delayToEnd);
        if (goBack)
        {
            for (int y = 0; y < Row; y++)
            {
                ForRow(y, item => item.SetGradualHide());
                yield return WaitForTool.Seconds(speed);
            }
            Clear();
        }
        yield return WaitForTool.Seconds(0.1f);
        _isPlaying = false;
    }

    private IEnumerator ClearSweep(List<Vector2Int>? occupied, float speed, float delay)
    {
        _isPlaying = true;
        Mark(occupied);
        // No wait inside this loop, so all free cells light up together; only the hiding
        // afterwards goes row by row.
        for (int y = 0; y < Row; y++) ForRow(y, item => item.SetShow());
        yield return WaitForTool.Seconds(delay);
        for (int y = 0; y < Row; y++)
        {
            ForRow(y, item => item.SetGradualHide());
            yield return WaitForTool.Seconds(speed);
        }
        // The last row has had one more wait of the given speed to fade before the objects are
        // switched off.
        Clear();
        yield return WaitForTool.Seconds(0.1f);
        _isPlaying = false;
    }

    private void ForRow(int y, Action<ChessEffectItem> action)
    {
        for (int x = 0; x < Col; x++)
        {
            // Occupied cells are left alone in both the showing and the hiding pass, because the
            // marks are set once per sweep.
            if (_busy[x, y]) continue;
            var item = GetItem(x, y);
            if (item != null) action(item);
        }
    }
}

/// <summary>Background stars that twinkle again every 10 to 15 seconds while active.</summary>
public sealed class BGStarEffect : MonoBehaviour
{
    public Animator? Animator;
    /// <summary>
    /// Seconds until the next twinkle, drawn anew at each play so that the rhythm stays irregular.
    /// </summary>
    private float _offset;
    private float _lastPlayTime;
    private bool _isActive;

    public void Init()
    {
        // Switched on before Play, since a coroutine needs an active object to start on.
        gameObject.SetActive(true);
        _isActive = true;
        Play();
    }

    public void ResetPlayTime()
    {
        _lastPlayTime = Time.time;
        _offset = Engine.Random.Range(10f, 15f);
    }

    protected override void Update()
    {
        // A play at second 20 with an offset of 12 is repeated once the clock has passed 32.
        if (_isActive && Time.time - _lastPlayTime > _offset) Play();
    }

    private void Play()
    {
        ResetPlayTime();
        StartCoroutine(PlayRoutine());
    }

    private IEnumerator PlayRoutine()
    {
        Animator?.Play("Dark_bg_star");
        // Shorter than the smallest offset of 10 s, so one routine has ended before Update starts
        // the next.
        yield return WaitForTool.Seconds(8f);
    }

    public void Clear()
    {
        _isActive = false;
        gameObject.SetActive(false);
        StopAllCoroutines();
        Animator?.Rebind();
    }
}

/// <summary>A panel over the board that fades it out.</summary>
public sealed class BoardDisappearPanel : MonoBehaviour
{
    public CanvasGroup? CanvasGroup;

    public void Show()
    {
        // Needed before the panel can fade again, as Disappear leaves it fully transparent.
        if (CanvasGroup != null) CanvasGroup.alpha = 1f;
    }

    public Tween? Disappear(Action? callback)
    {
        if (CanvasGroup == null)
        {
            // With nothing to fade the callback still runs, at once, so a caller waiting for it
            // goes on. The returned tween is null then.
            callback?.Invoke();
            return null;
        }
        return CanvasGroup.DOFade(0f, 0.2f).OnComplete(() => callback?.Invoke());
    }
}

/// <summary>One home-page piece with its animation.</summary>
public sealed class HomePieceAni : MonoBehaviour
{
    public Animation? Animation;
    public GameObject? Obj;

    public void Play()
    {
        Obj?.SetActive(true);
        Animation?.Play();
    }

    public void Clear()
    {
        Obj?.SetActive(false);
        Animation?.Stop();
    }

    /// <summary>
    /// Zero when there is no animation or no clip; HomePieceEffect turns that into a minimal wait.
    /// </summary>
    public float GetClipLength() => Animation?.clip?.length ?? 0f;
}

/// <summary>The home-page pieces played one after another, each half its clip after the last, for ever.</summary>
public sealed class HomePieceEffect : MonoBehaviour
{
    public HomePieceAni[] HomePiece = Array.Empty<HomePieceAni>();
    private Coroutine? _loop;

    public void Play()
    {
        if (_loop != null) StopCoroutine(_loop);
        // An empty array starts no loop, because a pass without pieces would never yield. A second
        // Play replaces the running loop, so two never overlap.
        _loop = HomePiece.Length > 0 ? StartCoroutine(Loop()) : null;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            foreach (var piece in HomePiece)
            {
                if (piece == null) continue;
                piece.Play();
                // A clip of 1.2 s lets the next piece start after 0.6 s, while this one is still
                // playing. The floor of 0.016 s keeps a piece without a clip from being passed
                // with no wait.
                yield return WaitForTool.Seconds(Math.Max(piece.GetClipLength() * 0.5f, 0.016f));
            }
        }
    }

    public void Clear()
    {
        // The loop is stopped first, so it cannot start a piece again after that piece has been
        // cleared.
        if (_loop != null) StopCoroutine(_loop);
        _loop = null;
        foreach (var piece in HomePiece) piece?.Clear();
    }
}

/// <summary>Picks one of several sprites per block colour by a shared index.</summary>
public sealed class BlockSpriteChanger : MonoBehaviour
{
    /// <summary>
    /// One index for all instances and colours. It is read only when GetSprite is called, so
    /// sprites handed out earlier do not change with it.
    /// </summary>
    public static int ID;

    public List<Sprite?> Blue = new();
    public List<Sprite?> Red = new();
    public List<Sprite?> Yellow = new();
    public List<Sprite?> SkyBlue = new();
    public List<Sprite?> Green = new();
    public List<Sprite?> Purple = new();
    public List<Sprite?> Orange = new();

    public Sprite? GetSprite(EBlockColor color)
    {
        // Blue serves both its own colour and any value not listed here.
        var list = color switch
        {
            EBlockColor.Red => Red,
            EBlockColor.Yellow => Yellow,
            EBlockColor.SkyBlue => SkyBlue,
            EBlockColor.Green => Green,
            EBlockColor.Purple => Purple,
            EBlockColor.Orange => Orange,
            _ => Blue,
        };
        // With ID 1 each colour gives the second sprite of its list. An index outside the list
        // gives null, which the caller has to handle, and a slot inside it may be null too.
        return ID >= 0 && ID < list.Count ? list[ID] : null;
    }
}
