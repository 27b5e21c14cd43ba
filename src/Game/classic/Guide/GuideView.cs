using System.Collections;
using Config;
using Engine;
using Engine.UI;
using Extras;
using Locale;
using Game.Basic.Ret;
using Game.Basic.View.AniPlayer.Ani;
using Game.Basic.View.Anim;
using Game.Classic.View;
using Presentation;
using Services;
using UI;
using Utils;
using AniQueue = Game.Basic.View.Anim.AniPlayer;

namespace Game.Classic.Guide;

/// <summary>
/// The classic tutorial's view on its page: board, slots, drop hints, the hand, fill animations, the stage title and
/// instruction, the praise and the pet. The tutorial drives it; it never calls back into the tutorial's rules.
/// </summary>
[AutoGenerateUIComponent("GuideView")]
public sealed class GuideView : MonoBehaviour
{
    /// <summary>Distance between the centres of neighbouring shown slots.</summary>
    public const float SlotWidth = 300f;

    private BoardView _boardView = null!;
    private SlotsContainer _slotsContainer = null!;
    private HintView? _hintView;
    private GuidePetController _petController = null!;
    private DragHint _dragHint = null!;
    private AniQueue _aniPlayer = null!;
    private Vector2 _center;
    private readonly List<Vector2Int> _hintCells = new(8);

    /// <summary>Set in the scene.</summary>
    public BoardEffects? effects;
    public PetView? pet;
    public TopInfoView? info;
    public FillTipView? fillTip;

    public BoardView BoardView => _boardView;
    public AniQueue AniPlayer => _aniPlayer;
    public GuidePetController Pet => _petController;
    public Vector2 Center => _center;

    /// <summary>The cell of the hand's target while it shows; null when hidden.</summary>
    public Vector2Int? HandTarget { get; private set; }

    /// <summary>The target markers shown on the board (empty when none).</summary>
    public IReadOnlyList<Vector2Int> HintCells => _hintCells;

    public void Create(BoardView boardView, List<SlotView> slotViews, HintView? hintView)
    {
        _aniPlayer = new AniQueue();
        _boardView = boardView;
        _hintView = hintView;
        _slotsContainer = new SlotsContainer();
        _slotsContainer.Init(slotViews);
        boardView.Create();
        _dragHint = new DragHint(boardView);
        _petController = new GuidePetController();
        _petController.Create(pet);
        _center = boardView.GetWorldMidpoint(new Vector2Int(3, 3), new Vector2Int(4, 4));
        if (effects == null) effects = BoardEffects.Build(boardView.transform, boardView.Chess.BlockSizeX);
        effects.Create(boardView, _center);
    }

    public void Tick()
    {
        _boardView.TickBlockAniResult();
        _aniPlayer.Tick(Time.deltaTime);
        _petController.Tick();
        if (fillTip != null) fillTip.Tick();
    }

    public void OnExitGame()
    {
        _aniPlayer.Clear();
        _slotsContainer.ClearSlots();
        _boardView.ClearBoard();
        _dragHint.Clear();
        ClearHint();
        _hintView?.Clear();
        HandTarget = null;
        _petController.Clear();
        StopAllCoroutines();
    }

    /// <summary>Shows a step: its board and pieces when it sets them, then its title and instruction.</summary>
    public void StartStep(StartStepRet ret)
    {
        if (ret.StepIndex == 0) _aniPlayer.Clear();
        if (ret.SetBoard)
        {
            _boardView.ResetPanel();
            _boardView.SetBoard(ret.Board);
        }
        if (ret.SetSlot && ret.Slot.Slots != null)
        {
            foreach (var slot in _slotsContainer.Slots) slot.gameObject.SetActive(true);
            _slotsContainer.FillZone(ret.Slot.Slots, false, 0f);
            LayOutSlots();
        }
        if (info != null)
        {
            info.SetStage(ret.StageTerm);
            info.SetInfoTerm(ret.InfoTerm);
        }
    }

    /// <summary>Empty slots hide; the pieces are centred on the slot row, <see cref="SlotWidth"/> apart.</summary>
    private void LayOutSlots()
    {
        int n = 0;
        foreach (var slot in _slotsContainer.Slots)
            if (!slot.IsEmpty) n++;
        int k = 0;
        foreach (var slot in _slotsContainer.Slots)
        {
            if (slot.IsEmpty)
            {
                slot.gameObject.SetActive(false);
                continue;
            }
            ((RectTransform)slot.transform).anchoredPosition = new Vector2(k * SlotWidth - n * SlotWidth / 2f + SlotWidth / 2f, 0f);
            k++;
        }
    }

    public void EnableDrag() => _slotsContainer.EnableDrag();

    public void DisableDrag() => _slotsContainer.DisableDrag();

    public IReadOnlyList<ISlotView> GetSlots() => _slotsContainer.Slots;

    public List<SlotView> GetSlotViews() => _slotsContainer.Slots;

    public Draggable GetDraggable(int slot) => _slotsContainer.GetSlotView(slot).Draggable;

    public Vector2Int GetRowColWithWorldPos(Vector3 position) => _boardView.GetRowColWithWorldPos(position);

    public Vector2 GetWorldPosWithRowCol(Vector2Int cell) => _boardView.GetWorldPosWithRowCol(cell);

    public bool IsAnimPlaying() => _aniPlayer.HasPlaying();

    public bool IsEnterGameAnimPlaying() => _boardView.IsEnterGameAnimPlaying();

    /// <summary>The landing hint of a dragged piece; the same slot and cell again changes nothing unless forced.</summary>
    public void ShowDragHint(int slot, Vector2Int cell, TestFillRet test, bool force)
    {
        var view = _slotsContainer.GetSlotView(slot);
        if (force) _dragHint.Clear(view);
        _dragHint.Show(view, cell, test);
    }

    public void ClearDragHint(int slot) =>
        _dragHint.Clear(slot >= 0 && slot < _slotsContainer.Slots.Count ? _slotsContainer.GetSlotView(slot) : null);

    public void OnDragEnd(int slot)
    {
        _boardView.ClearTipEffect();
        ClearDragHint(slot);
    }

    public void BackToZone(int slot)
    {
        Feedback.Haptic(TapticType.Failure);
        _slotsContainer.GetSlotView(slot).BackToZone();
    }

    /// <summary>Shows a drop: a failed one goes back; a placed one lands, lines sweep and the hurt blocks go.</summary>
    public void OnFill(int slot, Vector3 position, FillRet ret)
    {
        OnDragEnd(slot);
        if (!ret.IsFillSuccess)
        {
            BackToZone(slot);
            return;
        }
        _slotsContainer.GetSlotView(slot).RemoveSlot(false);
        _boardView.AddBlocksToChess(ret.FillDetailRet.Main.AddList);
        Feedback.Sound(SoundIndex.Fill);
        Feedback.Haptic(TapticType.Light);
        StartCoroutine(PlayFillAnimation(ret));
    }

    private IEnumerator PlayFillAnimation(FillRet ret)
    {
        // The record goes back to its pool after this first step: everything later works on copies.
        var main = ret.FillDetailRet.Main;
        int lines = main.ClearLineX.Count + main.ClearLineY.Count;
        var clearX = new List<int>(main.ClearLineX);
        var clearY = new List<int>(main.ClearLineY);
        var hurts = FillAnimation.CopyHurts(main.BlockHurts);
        var clearCenter = FillAnimation.ClearCenter(main.FillAndClearBricks());
        int color = ret.MainColor;
        _boardView.UpdateBlockColor(main, color);
        float s = lines > 0 ? 2 * AniDefine.Frame : 0f;
        var fx = effects!;
        if (ret.IsClearBoard)
            _aniPlayer.PlayAni(new ClearBoardLightAni(s + 13 * AniDefine.Frame, ret.ScoreRet.EmptyAdded, _center, fx, _boardView, color));
        LineClearAni? sweeps = null;
        if (lines > 0)
        {
            sweeps = new LineClearAni(s + 2 * AniDefine.Frame, false, clearX, clearY, color, _center, _boardView, fx, clearCenter);
            _aniPlayer.PlayAni(sweeps);
        }
        yield return FillAnimation.RemoveWithSweeps(_aniPlayer, sweeps, () => _boardView.PlayBlockHitAnim(hurts));
    }

    public void SetHandAnim(HandAnimInfo handInfo)
    {
        if (!handInfo.UseHand)
        {
            CloseHandAnim();
            return;
        }
        HandTarget = handInfo.EndPosType == EPosType.Board ? new Vector2Int(handInfo.EndPosInfo.Item1, handInfo.EndPosInfo.Item2) : null;
        _hintView?.ShowHandAnim(GetPosition(handInfo.StartPosType, handInfo.StartPosInfo), GetPosition(handInfo.EndPosType, handInfo.EndPosInfo));
    }

    private Vector3 GetPosition(EPosType type, (int, int, int) detail) => type switch
    {
        EPosType.Board => _boardView.GetWorldPosWithRowCol(detail.Item1, detail.Item2),
        EPosType.Slot => _slotsContainer.GetSlotPos(detail.Item1),
        _ => Vector3.zero,
    };

    public void CloseHandAnim()
    {
        HandTarget = null;
        _hintView?.ClearHandAnim();
    }

    /// <summary>A page shake of the combo's preset and a medium haptic just after.</summary>
    public void PlayShackAnim(int comboLevel)
    {
        _aniPlayer.PlayAni(new ShakeAni(comboLevel, UIType.TraditionalGuide));
        _aniPlayer.PlayAni(new VibrateAni(0.099f));
    }

    public void SetTopInfo(string term) => info?.SetInfoTerm(term);

    /// <summary>The board's target markers on these cells.</summary>
    public void ShowHint(List<Vector2Int> cells)
    {
        _hintCells.Clear();
        _hintCells.AddRange(cells);
        _boardView.SetHint(_hintCells);
    }

    public void ClearHint()
    {
        _hintCells.Clear();
        _boardView.ClearHint();
    }

    public void ShowSlogan(string term) => fillTip?.ShowTip(term);

    public void OnEnterPage() => _petController.OnEnterPage();

    public void PlayPetClearStageAnim() => _petController.ShowStageClear();

    public void PlayPetTryFillAnim(bool success) => _petController.OnTryFill(success);

    public void UpdateClearBlockColor(Game.MorvikCore.Ret.FillResult result, int clearColor) => _boardView.UpdateBlockColor(result, clearColor);

    public void DebugPlayCombo(int count)
    {
        if (count == 0 || effects == null) return;
        _aniPlayer.PlayAni(new ComboAni(0.1f, count, Vector2.zero, effects, false));
    }
}

/// <summary>The stage title and the instruction, each the text of a language term.</summary>
public sealed class TopInfoView : MonoBehaviour
{
    public Localize? Title;
    public Localize? Info;

    public string StageTerm => Title?.Term ?? string.Empty;
    public string InfoTerm => Info?.Term ?? string.Empty;

    public void SetStage(string term) => Title?.SetTerm(term);

    public void SetInfoTerm(string term) => Info?.SetTerm(term);
}

/// <summary>The praise after a scripted placement: "welldone" or "perfect", shown for 1.5 s with a pop.</summary>
public sealed class FillTipView : MonoBehaviour, Presentation.BoardWords.IWord
{
    public const string AnimNameWellDone = "welldone";
    public const string AnimNamePerfect = "perfect";
    public const float AnimTime = 1.5f;
    private const float PopTime = 0.25f;

    public RectTransform? SelfTrans;
    /// <summary>The two praise pictures, by animation name.</summary>
    public GameObject? WellDone;
    public GameObject? Perfect;

    private bool _animPlaying;
    private float _closeTime;
    private string _playing = string.Empty;

    public bool IsShowing => _animPlaying;
    public string Playing => _animPlaying ? _playing : string.Empty;
    public RectTransform Rect => SelfTrans != null ? SelfTrans : (RectTransform)transform;

    public void HideWord()
    {
        gameObject.SetActive(false);
        _animPlaying = false;
    }

    /// <summary>Plays the praise of the two praise terms; any other term shows nothing.</summary>
    public void ShowTip(string term)
    {
        string anim = term switch
        {
            TraditionalExtraGuideStepData.TermStage1WellDone => AnimNameWellDone,
            TraditionalExtraGuideStepData.TermStage1Perfect => AnimNamePerfect,
            _ => string.Empty,
        };
        if (anim.Length == 0) return;
        _playing = anim;
        WellDone?.SetActive(anim == AnimNameWellDone);
        Perfect?.SetActive(anim == AnimNamePerfect);
        gameObject.SetActive(true);
        _animPlaying = true;
        _closeTime = Time.time + AnimTime;
        Pop(0f);
        Presentation.BoardWords.Show(this);
    }

    public void Tick()
    {
        if (!_animPlaying) return;
        float left = _closeTime - Time.time;
        if (left <= 0f)
        {
            HideWord();
            return;
        }
        Pop(AnimTime - left);
    }

    /// <summary>Grows past full size and settles, then fades out over its last quarter second.</summary>
    private void Pop(float t)
    {
        var rect = SelfTrans != null ? SelfTrans : (RectTransform)transform;
        float scale = t < PopTime ? Mathf.Lerp(0.4f, 1.12f, t / PopTime) : t < 2 * PopTime ? Mathf.Lerp(1.12f, 1f, (t - PopTime) / PopTime) : 1f;
        rect.localScale = new Vector3(scale, scale, 1f);
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.alpha = t > AnimTime - PopTime ? Mathf.Clamp01((AnimTime - t) / PopTime) : 1f;
    }
}

/// <summary>
/// The pet's reactions on the tutorial page: one motion rolled from the guide-page table's row of each reaction, at
/// the reaction's priority, over the looping idle.
/// </summary>
public sealed class GuidePetController
{
    private PetView? _petView;
    private int _curState = PetAnimGuidePageDefine.StateNormal;

    private static PetAnimTable Table => PetAnimGuideConfigHelper.Table;

    public PetView? View => _petView;

    public void Create(PetView? petView)
    {
        _petView = petView;
        if (petView != null)
        {
            petView.Init(PetRequests.PetName());
            petView.SetBtnState(false);
        }
        PetAnimGuideConfigHelper.Create();
    }

    public void OnEnterPage()
    {
        SetDefaultAnim(_curState);
        AddSingleAnim(_curState, PetAnimGuidePageDefine.TypeEnterPage);
    }

    public void OnTryFill(bool success) =>
        AddSingleAnim(_curState, success ? PetAnimGuidePageDefine.TypePositive : PetAnimGuidePageDefine.TypeNegative);

    public void ShowStageClear() => AddSingleAnim(_curState, PetAnimGuidePageDefine.TypeStageClear);

    public void SetDefaultAnim(int state) => PetRequests.SetDefault(_petView, Table, state, PetAnimGuidePageDefine.TypeIdle);

    public void AddSingleAnim(int state, int type) =>
        PetRequests.Single(_petView, Table, PetAnimGuidePageDefine.TypePriority, state, type);

    public void Tick() => _petView?.Tick();

    public void Clear() => _petView?.Clear();
}
