/*
 * Shows the Memory game on the play page and collects its taps. BlockMemoryGameView is the front
 * that the states call; it passes the work on to the top panel, the tap mark, the block layer and
 * the pet. Create must run before Init, and Tick keeps the mark, the animations and the pet going.
 * A new round places its blocks, hides them while a coroutine shows the slogan, then reveals them;
 * a tap only raises a flag on its block, which the idle state polls. Blocks, cells and lights are
 * pooled, so clearing them must come before reuse.
 */
using System.Collections;
using System.Globalization;
using Config;
using Engine;
using Engine.UI;
using Extras;
using Game.Basic.View.Anim;
using Game.Jigsaw;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Locale;
using Presentation;
using QV.Taptic;

namespace Game.BlockMemory.View;

/// <summary>Waits on the engine's game clock, a frame at a time, so a hidden or paused page waits as the game does.</summary>
internal static class MemoryWait
{
    /// <summary>
    /// The body of an iterator starts only when it is first stepped, so the wait counts from that
    /// moment and not from the call. Zero or negative seconds end it without waiting a frame.
    /// </summary>
    public static IEnumerator Seconds(float seconds)
    {
        float until = Time.time + seconds;
        while (Time.time < until) yield return null;
    }
}

/// <summary>
/// The Memory game on the play page: the board, the tappable blocks, the tap marks, the top panel with its labels and
/// round slogans, the pet and the level's finish burst. The states drive it; it reads nothing of the game.
/// </summary>
[UI.AutoGenerateUIComponent("GameView")]
public sealed class BlockMemoryGameView : MonoBehaviour, IBlockMemoryView
{
    public const float FirstRoundDelay = 0.3f;

    public InfoPanelView _infoPanelView = null!;
    public ClickableBlockView _clickableBlocks = null!;
    public BlockMemoryHintVew _hintVew = null!;
    public PetView? _pet;
    public GameObject? _finishEffect;

    private BoardView _boardView = null!;
    private AniPlayer _aniPlayer = new();
    private BlockMemoryPetController _petController = new();
    /// <summary>
    /// Set from the start of a new round until its blocks are revealed. Code that stops the routine
    /// must also reset this field, because the routine's own last step then never runs.
    /// </summary>
    private Coroutine? _roundRoutine;

    public BoardView BoardView => _boardView;
    public ClickableBlockView Blocks => _clickableBlocks;
    public InfoPanelView InfoPanel => _infoPanelView;
    public BlockMemoryHintVew Hint => _hintVew;
    public BlockMemoryPetController Pet => _petController;
    public bool IsRoundStartPlaying => _roundRoutine != null;

    public IReadOnlyList<IClickableBlock> CurBlocks => _clickableBlocks.CurBlocks;

    /// <summary>
    /// Has to run before the other calls, since the board has no default and the pet is bound here.
    /// The pet may be null; the controller then skips the animations.
    /// </summary>
    public void Create(BoardView boardView)
    {
        _aniPlayer = new AniPlayer();
        _boardView = boardView;
        _boardView.Create();
        _petController = new BlockMemoryPetController();
        _petController.Create(_pet);
    }

    public void Init()
    {
        _aniPlayer.Clear();
        _boardView.ResetPanel();
        _infoPanelView.Init();
        _hintVew.Init();
        // ShowFinishEffect only switches the burst on; it stays on until this line runs for the
        // next start.
        _finishEffect?.SetActive(false);
    }

    public void OnPageShow()
    {
        _petController.SetDefaultAnim();
        _petController.OnEnterPage();
    }

    public void Tick()
    {
        _boardView.Tick();
        _aniPlayer.Tick(Time.deltaTime);
        _hintVew.Tick();
        _petController.Tick();
    }

    /// <summary>
    /// Stopping the coroutines skips their last steps, so _roundRoutine is reset by hand. The
    /// slogan runs on the panel's own component and is not among the coroutines stopped here; the
    /// panel's Init ends it.
    /// </summary>
    public void OnExitGame()
    {
        _aniPlayer.Clear();
        _boardView.ClearBoard();
        _clickableBlocks.Clear();
        _petController.Clear();
        StopAllCoroutines();
        _roundRoutine = null;
    }

    public void RecoverInfo(BlockMemoryGameData data) => _infoPanelView.UpdateTopInfo(data.LevelNum, data.RoundNum, data.TotalRound);

    public void UpdateTopInfo(int level, int round, int total) => _infoPanelView.UpdateTopInfo(level, round, total);

    public void SetTopInfo(int level, int round, int total) => UpdateTopInfo(level, round, total);

    public void StartNewRound(StartRoundRet ret)
    {
        InnerStartRound(ret);
        if (_roundRoutine != null) StopCoroutine(_roundRoutine);
        // The routine gets the two numbers by value and not ret itself, because the caller returns
        // ret to its pool as soon as this method ends, long before the routine does.
        _roundRoutine = StartCoroutine(RoundStartRoutine(ret.RoundNum, ret.TotalRound));
    }

    /// <summary>
    /// Puts a saved board back without slogan or delay. A round routine stopped halfway leaves the
    /// block layer hidden, so the layer is switched on explicitly.
    /// </summary>
    public void RecoverRound(StartRoundRet ret)
    {
        InnerStartRound(ret);
        if (_roundRoutine != null) StopCoroutine(_roundRoutine);
        _roundRoutine = null;
        _clickableBlocks.BlockParent.gameObject.SetActive(true);
    }

    /// <summary>
    /// Works out one world position per block, in the order of BoardBlockInfos, because the block
    /// layer pairs the two lists by index. The position list is emptied first, since ret is pooled
    /// and may still carry those of an earlier round.
    /// </summary>
    private void InnerStartRound(StartRoundRet ret)
    {
        _hintVew.HindHint();
        ret.BlockWorldPos.Clear();
        foreach (var block in ret.BoardBlockInfos) ret.BlockWorldPos.Add(_boardView.GetWorldPosWithRowCol(block.RowCol));
        _clickableBlocks.Init(ret.BoardBlockInfos, ret.BlockWorldPos);
    }

    /// <summary>
    /// Keeps the block layer inactive, and so untappable, until the slogan has had its time. Once
    /// the screen is uncovered, round 1 takes 0.3 + 1.5 = 1.8 seconds to show its blocks and a
    /// later round 1.5.
    /// </summary>
    private IEnumerator RoundStartRoutine(int round, int total)
    {
        _clickableBlocks.BlockParent.gameObject.SetActive(false);
        // A level that opens behind the curtain (or the launch splash) starts its round once the screen shows.
        while (IsScreenCovered()) yield return null;
        if (round == 1) yield return MemoryWait.Seconds(FirstRoundDelay);
        float show = _infoPanelView.ShowRoundStartLabel(round, total);
        Feedback.Haptic(TapticType.Warning);
        yield return MemoryWait.Seconds(show);
        _clickableBlocks.BlockParent.gameObject.SetActive(true);
        _roundRoutine = null;
    }

    public float ShowRoundStartLabel(int round, int total) => _infoPanelView.ShowRoundStartLabel(round, total);

    /// <summary>
    /// A missing game manager or UI manager counts as no transition running, so only the loading
    /// screen can then hold the round back.
    /// </summary>
    private static bool IsScreenCovered() =>
        Logic.GameManager.Instance?.UIMgr is { IsTransitionRunning: true } || UI.LoadingUI.Covering != null;

    public void ShowFinishEffect(bool success) => _finishEffect?.SetActive(true);

    public void PlayFinishEffect()
    {
        Feedback.Sound(SoundIndex.BrainLevelComplete);
        _infoPanelView.PlayLevelFinish();
    }

    public void PlayFailedEffect() => Feedback.Sound(SoundIndex.Failed);

    public void PetOnRightClick() => _petController.AddSingleAnim(BlockMemoryPetController.RoundSuccessAnimId);

    public void SetPetEndAnim(bool success) =>
        _petController.AddSingleAnim(success ? BlockMemoryPetController.LevelSuccessAnimId : BlockMemoryPetController.LevelFailedAnimId);

    public float ShowHint(bool right, Vector2 pos) => _hintVew.ShowHint(right, pos);

    /// <summary>
    /// Explicit because the interface wants no return value while the public overload gives the
    /// show time; the position loses its z on the way to Vector2.
    /// </summary>
    void IBlockMemoryView.ShowHint(bool right, Vector3 pos) => _hintVew.ShowHint(right, pos);

    public void ClearBlocks() => _clickableBlocks.Clear();

    public IReadOnlyList<ClickableBlock> GetAllBlock() => _clickableBlocks.GetAllBlock();

    public Vector2Int GetRowColWithWorldPos(Vector3 pos) => _boardView.GetRowColWithWorldPos(pos);

    public Vector2 GetWorldPosWithRowCol(Vector2Int cell) => _boardView.GetWorldPosWithRowCol(cell);
}

/// <summary>The top panel: the level's name, the round counter, and the slogan that opens each round.</summary>
[UI.AutoGenerateUIComponent("MemoryInfoPanel")]
public sealed class InfoPanelView : MonoBehaviour
{
    /// <summary>
    /// Equals the two waits of SloganRoutine, 1 + 0.5 seconds. Change them together, or the blocks
    /// appear while the ribbon is still up or only after a gap.
    /// </summary>
    public const float StartRoundLabelTime = 1.5f;
    public const string LabelOpenAnimName = "Guidedcompletion";
    public const string LabelHindAnimName = "Guidedcompletion_1";
    public const string FirstRoundTerm = "memory_1_first_round_slogan";
    public const string LastRoundTerm = "memory_1_last_round_slogan";
    public const string OtherRoundTerm = "memory_1_other_round_slogan";
    public const string LevelTerm = "train_button_play_1";

    public Text LevelLabel = null!;
    public Text CurRoundLabel = null!;
    public Text TotalRoundLabel = null!;
    public Text StartLevelLabel = null!;
    public GameObject StartLevelLabelObj = null!;
    public Animation? StartLevelLabelAnim;
    public Animation? LevelFinishAnim;

    private Coroutine? _slogan;

    public bool IsSloganShowing => StartLevelLabelObj.activeSelf;

    /// <summary>
    /// The running slogan is stopped as well as hidden; otherwise its remaining steps would still
    /// play on the label and could switch off one shown later.
    /// </summary>
    public void Init()
    {
        if (_slogan != null) StopCoroutine(_slogan);
        _slogan = null;
        StartLevelLabelObj.SetActive(false);
        LevelFinishAnim?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Joins the translated term and the number with a hyphen, so level 7 ends in -7 whatever the
    /// device's culture.
    /// </summary>
    public static string LevelText(int level) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", LocalizationManager.GetTranslation(LevelTerm), level);

    public void UpdateTopInfo(int level, int round, int total)
    {
        LevelLabel.text = LevelText(level);
        SetRoundInfo(round.ToString(CultureInfo.InvariantCulture), total.ToString(CultureInfo.InvariantCulture));
    }

    public void SetLevelInfo(string text) => LevelLabel.text = text;

    public void SetRoundInfo(string current, string total)
    {
        CurRoundLabel.text = current;
        TotalRoundLabel.text = total;
    }

    /// <summary>The slogan of a round, by its place in the level.</summary>
    public static string Slogan(int round, int total) =>
        round == 1 ? string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetTranslation(FirstRoundTerm), total)
        : round == total ? LocalizationManager.GetTranslation(LastRoundTerm)
        : string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetTranslation(OtherRoundTerm), round, total);

    /// <summary>Shows the round's slogan on its ribbon; returns how long before the round's blocks appear.</summary>
    public float ShowRoundStartLabel(int round, int total)
    {
        // In a level of 5 rounds, round 1 gets the first slogan with the total, rounds 2 to 4 the
        // one with both numbers, and round 5 the last. A level of one round gets the first slogan,
        // because that test comes before the one for the last round.
        StartLevelLabel.text = Slogan(round, total);
        StartLevelLabelObj.SetActive(true);
        // Left running, the earlier routine would hide the ribbon in the middle of the new slogan.
        if (_slogan != null) StopCoroutine(_slogan);
        _slogan = StartCoroutine(SloganRoutine());
        return StartRoundLabelTime;
    }

    private IEnumerator SloganRoutine()
    {
        StartLevelLabelAnim?.Play(LabelOpenAnimName);
        yield return MemoryWait.Seconds(1f);
        StartLevelLabelAnim?.Play(LabelHindAnimName);
        // Leaves the closing clip half a second to play before the label is switched off.
        yield return MemoryWait.Seconds(0.5f);
        StartLevelLabelObj.SetActive(false);
        _slogan = null;
    }

    public void PlayLevelFinish()
    {
        if (LevelFinishAnim == null) return;
        LevelFinishAnim.gameObject.SetActive(true);
        LevelFinishAnim.Play();
    }
}

/// <summary>The mark of a tap: a green tick for a new block, a red cross for a repeated one, shown 1.3 s over the block.</summary>
public sealed class BlockMemoryHintVew : MonoBehaviour
{
    public const float DefaultShowTime = 1.3f;
    public const string RightAnimName = "MemoryRightHint";
    public const string WrongAnimName = "MemoryWrongHint";

    public GameObject RightHintGo = null!;
    public GameObject WrongHintGo = null!;
    public RectTransform RightHintTrans = null!;
    public RectTransform WrongHintTrans = null!;
    public Animation? RightAnim;
    public Animation? WrongAnim;

    private bool _hintShowing;
    private float _hintHideTime;

    public bool IsShowing => _hintShowing;

    protected override void Awake() => Init();

    public void Init()
    {
        _hintShowing = false;
        if (RightHintGo != null) RightHintGo.SetActive(false);
        if (WrongHintGo != null) WrongHintGo.SetActive(false);
    }

    public float ShowRightHint(Vector2 pos) => Show(true, pos);

    public float ShowWrongHint(Vector2 pos) => Show(false, pos);

    public float ShowHint(bool right, Vector2 pos) => Show(right, pos);

    /// <summary>
    /// Places the shared holder over the block and turns on one mark while turning off the other,
    /// so both are never shown together. A second call before the time is up replaces the mark and
    /// starts the 1.3 seconds again.
    /// </summary>
    private float Show(bool right, Vector2 pos)
    {
        var rect = right ? RightHintTrans : WrongHintTrans;
        // The shift is worked out from the rect of the mark about to be shown, and corrects x
        // only; y stays at the block's centre.
        float offset = AnimPosHelper.GetHorizontalOffset(rect, pos);
        transform.position = new Vector3(pos.x + offset, pos.y, 0f);
        RightHintGo.SetActive(right);
        WrongHintGo.SetActive(!right);
        Feedback.Sound(right ? SoundIndex.PuzzleSuccess : SoundIndex.PuzzleFail);
        var anim = right ? RightAnim : WrongAnim;
        anim?.Play(right ? RightAnimName : WrongAnimName);
        _hintShowing = true;
        _hintHideTime = Time.time + DefaultShowTime;
        return DefaultShowTime;
    }

    public void Tick()
    {
        if (_hintShowing && Time.time > _hintHideTime) HindHint();
    }

    /// <summary>
    /// Besides running when the time is up, this is called as each round's blocks are set up, so
    /// the mark of the previous tap cannot hang over the new board.
    /// </summary>
    public void HindHint()
    {
        RightHintGo.SetActive(false);
        WrongHintGo.SetActive(false);
        _hintShowing = false;
    }
}

/// <summary>The layer of tappable blocks over the board. Idle blocks wait in one pool shared by every layer.</summary>
public sealed class ClickableBlockView : MonoBehaviour
{
    private static readonly Stack<ClickableBlock> Pool = new();

    /// <summary>
    /// The pool is static and outlives any single page, so it is emptied on a world reset to keep
    /// blocks of the old world from being handed out in the new one.
    /// </summary>
    static ClickableBlockView() => EngineRuntime.WorldReset += Pool.Clear;

    public GameObject? BlockPrefab;
    public RectTransform BlockParent = null!;
    public readonly List<ClickableBlock> CurBlocks = new(BlockMemoryDefine.MaxBlockNum);

    internal static int PooledCount => Pool.Count;

    /// <summary>
    /// The two lists run in parallel, so worldPos needs at least as many entries as blockInfos.
    /// When no block can be had, the loop ends and the layer keeps those already placed.
    /// </summary>
    public void Init(List<BoardBlockInfo> blockInfos, List<Vector2> worldPos)
    {
        Clear();
        for (int i = 0; i < blockInfos.Count; i++)
        {
            var block = GetBlock();
            if (block == null) return;
            block.gameObject.SetActive(true);
            block.Init(blockInfos[i].Block);
            var p = worldPos[i];
            block.transform.position = new Vector3(p.x, p.y, 0f);
            CurBlocks.Add(block);
        }
    }

    /// <summary>
    /// ReleaseBlock leaves CurBlocks alone, so the list can be walked safely and is emptied
    /// afterwards; without that, the next Clear would put the same blocks into the pool again.
    /// </summary>
    public void Clear()
    {
        foreach (var block in CurBlocks) ReleaseBlock(block);
        CurBlocks.Clear();
    }

    /// <summary>
    /// Takes an idle block first and instantiates only when the pool has run dry. A pooled block
    /// may come from another layer, so its parent and scale are set again. The result is null when
    /// there is no prefab or the prefab lacks the component.
    /// </summary>
    public ClickableBlock? GetBlock()
    {
        while (Pool.Count > 0)
        {
            var pooled = Pool.Pop();
            // A destroyed object compares equal to null although its reference is still in the
            // pool; it is dropped and the next one is tried.
            if (pooled == null) continue;
            pooled.transform.SetParent(BlockParent, false);
            pooled.transform.localScale = Vector3.one;
            return pooled;
        }
        if (BlockPrefab == null) return null;
        var go = Object.Instantiate(BlockPrefab, BlockParent);
        go.transform.localScale = Vector3.one;
        return go.GetComponent<ClickableBlock>();
    }

    /// <summary>
    /// The block is cleared before it is pooled, so its cells and lights go back to its own stacks
    /// and its tap flag is down. Release a block only once per use: pushed twice, it could be
    /// handed out for two places on the board.
    /// </summary>
    public void ReleaseBlock(ClickableBlock block)
    {
        if (block == null) return;
        block.Clear();
        block.gameObject.SetActive(false);
        Pool.Push(block);
    }

    public IReadOnlyList<ClickableBlock> GetAllBlock() => CurBlocks;
}

/// <summary>One tappable block: a cell view per cell of its shape, one button over them, and a light per cell when tapped.</summary>
public sealed class ClickableBlock : MonoBehaviour, IClickableBlock
{
    public GameObject? BlockPrefab;
    public GameObject? LightPrefab;
    public RectTransform BlockParent = null!;
    public RectTransform LightParent = null!;
    public Button BlockBtn = null!;

    /// <summary>
    /// The cell at offset 0,0 of the shape, or null when the shape has none; GetCenter only starts
    /// its search from it.
    /// </summary>
    private NormalBrickView? _anchor;
    private readonly List<NormalBrickView> _curBlocks = new(5);
    private readonly List<BlockEdgeLightItem> _curLights = new(5);
    /// <summary>
    /// These two pools belong to this block and stay with it while it waits in the layer's pool, so
    /// a reused block instantiates cells only when its new shape needs more than it already owns.
    /// </summary>
    private readonly Stack<NormalBrickView> _blockPool = new();
    private readonly Stack<BlockEdgeLightItem> _lightPool = new();
    private bool _bound;

    public BlockInfo SelfInfo { get; private set; }
    /// <summary>
    /// Raised by the button and polled by the idle state, which lowers it when it judges the tap;
    /// Init and Clear lower it too, so a reused block never starts as tapped.
    /// </summary>
    public bool Clicked { get; set; }
    public IReadOnlyList<NormalBrickView> Cells => _curBlocks;
    public IReadOnlyList<BlockEdgeLightItem> Lights => _curLights;

    public void Init(BlockInfo info)
    {
        // A pooled block goes through Init for each reuse; the flag keeps the listener from being
        // added again each time.
        if (!_bound)
        {
            BlockBtn.onClick.AddListener(OnBlockBtnClick);
            _bound = true;
        }
        Clear();
        SelfInfo = info;
        var shape = ConfBlockShape.Get(info.Id);
        // An id without a shape leaves the block with no cells; GetCenter then falls back to the
        // block's own position.
        if (shape != null)
        {
            foreach (var offset in shape.Shape)
            {
                if (offset == null) continue;
                var cell = GetCell();
                if (cell == null) break;
                cell.gameObject.SetActive(true);
                cell.Init((EBlockColor)info.Color);
                // The offset's Id serves as the column and its Count as the row, counted from the
                // block's origin.
                cell.SetLocalPos(offset.Id, offset.Count);
                _curBlocks.Add(cell);
                if (offset.Id == 0 && offset.Count == 0) _anchor = cell;
            }
        }
        Clicked = false;
    }

    private NormalBrickView? GetCell()
    {
        if (_blockPool.Count > 0) return _blockPool.Pop();
        if (BlockPrefab == null) return null;
        var go = Object.Instantiate(BlockPrefab, BlockParent);
        go.transform.localScale = Vector3.one;
        return go.GetComponent<NormalBrickView>();
    }

    /// <summary>
    /// Creat runs only for a light that has just been instantiated; one from the pool has been
    /// through it and needs only the Init that LightBlock gives it.
    /// </summary>
    private BlockEdgeLightItem? GetLight()
    {
        if (_lightPool.Count > 0) return _lightPool.Pop();
        if (LightPrefab == null) return null;
        var go = Object.Instantiate(LightPrefab, LightParent);
        go.transform.localScale = Vector3.one;
        var light = go.GetComponent<BlockEdgeLightItem>();
        light?.Creat();
        return light;
    }

    /// <summary>
    /// Cells are only switched off and keep their old colour and place, so Init has to set both
    /// again when it takes one back. The lists are emptied after the loops, so a repeated call
    /// finds nothing and pools nothing twice.
    /// </summary>
    public void Clear()
    {
        foreach (var cell in _curBlocks)
        {
            cell.gameObject.SetActive(false);
            _blockPool.Push(cell);
        }
        _curBlocks.Clear();
        foreach (var light in _curLights)
        {
            light.Clear();
            _lightPool.Push(light);
        }
        _curLights.Clear();
        _anchor = null;
        Clicked = false;
    }

    /// <summary>Each cell's light flashes once over it.</summary>
    public void LightBlock()
    {
        foreach (var cell in _curBlocks)
        {
            var light = GetLight();
            // Without a light to show, the remaining cells stay unlit and the tap is still judged
            // as usual.
            if (light == null) return;
            light.Init(cell.transform.position, true, false);
            // Kept in the list until Clear, which is what returns the light to the pool.
            _curLights.Add(light);
        }
    }

    /// <summary>The middle of the box around the cells' world positions.</summary>
    public Vector3 GetCenter()
    {
        if (_curBlocks.Count == 0) return transform.position;
        // Any cell would do as the start, since the loop visits them all. Starting from a real
        // cell rather than from zero keeps the origin out of the box.
        var first = (_anchor ?? _curBlocks[0]).transform.position;
        float minX = first.x, maxX = first.x, minY = first.y, maxY = first.y;
        foreach (var cell in _curBlocks)
        {
            var p = cell.transform.position;
            minX = Math.Min(minX, p.x);
            maxX = Math.Max(maxX, p.x);
            minY = Math.Min(minY, p.y);
            maxY = Math.Max(maxY, p.y);
        }
        // For an L of cells at (0,0), (0,2) and (1,0) the box spans 0 to 1 and 0 to 2, so the
        // centre is (0.5, 1), which need not lie on a cell.
        return new Vector3((minX + maxX) / 2f, (minY + maxY) / 2f, 0f);
    }

    public void OnBlockBtnClick() => Clicked = true;

    public int GetCubeNum() => _curBlocks.Count;

    public void SetToNotClicked() => Clicked = false;
}

/// <summary>One cell of a tappable block, 127 units square, in its block's colour.</summary>
public sealed class NormalBrickView : MonoBehaviour
{
    /// <summary>
    /// Also the step between neighbouring cells, so a block's cells sit edge to edge; the prefab's
    /// size has to agree with it.
    /// </summary>
    public const int EdgeLength = 127;

    public RectTransform SelfTrans = null!;
    public Image SelfImage = null!;
    public BlockSpriteSet? NormalSpriteSet;
    public BlockSpriteSet? LightSpriteSet;

    private EBlockColor _blockColor;

    public EBlockColor Color => _blockColor;

    public void Init(EBlockColor color)
    {
        _blockColor = color;
        SetDefaultImage();
    }

    /// <summary>
    /// Without a sprite set the image's sprite becomes null.
    /// </summary>
    public void SetDefaultImage() => SelfImage.sprite = NormalSpriteSet?.GetSprite(_blockColor);

    /// <summary>
    /// Rows count downwards while the anchored y axis points up, hence the minus: column 1, row 2
    /// lands at (127, -254).
    /// </summary>
    public void SetLocalPos(int x, int y) => SelfTrans.anchoredPosition = new Vector2(x * EdgeLength, -y * EdgeLength);
}

/// <summary>The pet of the Memory page: idle, a greeting when the page opens, a cheer per right tap and the level's end.</summary>
public sealed class BlockMemoryPetController
{
    public const int IdleAnimId = 4;
    public const int EnterPageAnimId = 5;
    public const int RoundSuccessAnimId = 6;
    public const int LevelSuccessAnimId = 3;
    public const int LevelFailedAnimId = 13;

    /// <summary>
    /// The keys are also the full set of ids that can be played, because Create builds one motion
    /// list per key; a new animation needs an entry here. The two level endings share the highest
    /// value, 10.
    /// </summary>
    private static readonly Dictionary<int, int> Priority = new() { [IdleAnimId] = 0, [EnterPageAnimId] = 1, [RoundSuccessAnimId] = 5, [LevelSuccessAnimId] = 10, [LevelFailedAnimId] = 10 };

    private PetView? _petView;
    /// <summary>
    /// The id last asked for, recorded even when there is no pet to play it.
    /// </summary>
    private int _curType;
    private readonly Dictionary<int, List<PetAnimInfo>> _motions = new();

    public PetView? View => _petView;
    public int LastAnimId => _curType;

    /// <summary>
    /// Builds the motion lists once, so later requests reuse them. Until this has run, the lookups
    /// in SetDefaultAnim and AddSingleAnim find nothing and no animation is asked for.
    /// </summary>
    public void Create(PetView? petView)
    {
        _petView = petView;
        PetRequests.CreateOnPlayPage(petView);
        _motions.Clear();
        foreach (int id in Priority.Keys)
            _motions[id] = [new PetAnimInfo(id, GetAnimName(id))];
    }

    public void Init() => _curType = IdleAnimId;

    /// <summary>
    /// An id missing from the motion table gives an empty name instead of an exception.
    /// </summary>
    public static string GetAnimName(int id) => ConfDogMotion.Get(id)?.Name ?? string.Empty;

    public void SetDefaultAnim()
    {
        if (_petView != null && _motions.TryGetValue(IdleAnimId, out var list)) _petView.SetDefaultAnim(list, Priority[IdleAnimId]);
    }

    public void OnEnterPage() => AddSingleAnim(EnterPageAnimId);

    /// <summary>
    /// An id outside Priority has no motion list, so TryGetValue fails and Priority[id] is never
    /// read with a missing key. Asked for 7, LastAnimId becomes 7 and nothing plays.
    /// </summary>
    public void AddSingleAnim(int id)
    {
        _curType = id;
        if (_petView != null && _motions.TryGetValue(id, out var list)) _petView.AddAnim(list, Priority[id], false, null);
    }

    public void OnGameEnd(bool success) => AddSingleAnim(success ? LevelSuccessAnimId : LevelFailedAnimId);

    public void OnRightClick() => AddSingleAnim(RoundSuccessAnimId);

    public void Tick() => _petView?.Tick();

    public void Clear() => _petView?.Clear();
}
