using Engine;
using Engine.UI;
using Game.Classic.Guide;
using Presentation;
using Utils;

namespace UI;

/// <summary>
/// The classic tutorial's page: a board, three slots, the stage title and instruction with Skip, the praise and a
/// finish tip with Close. Opened by the tutorial's guide runner with itself as the argument; Skip breaks the guide
/// off and Close after the last step finishes it, and the runner then returns to the classic play page.
/// </summary>
public sealed class TraditionalGuideLogic : BasePage<TraditionalGuide>, ITraditionalGuidePage
{
    public const string FinishTipOpenAnim = "Guidedcompletion";
    public const string FinishTipCloseAnim = "Guidedcompletion_1";
    public const int MinSpace = 15;
    /// <summary>The side a slot piece fits into at rest.</summary>
    public const float SlotFitSide = 276f;

    private TraditionalExtraGuideRunner? _runner;

    public TraditionalExtraGuideRunner? Runner => _runner;

    protected override void OnCreate()
    {
        UI.GuideView.Create(UI.BoardView, UI.SlotViews, UI.HintView);
        UI.SkipBtn.onClick.AddListener(OnSkipBtnClick);
        UI.CloseBtn.onClick.AddListener(OnCloseBtnClick);
        AdjustTopArea();
    }

    protected override void OnOpen(object[]? args)
    {
        base.OnOpen(args);
        _runner = args is { Length: > 0 } && args[0] is TraditionalExtraGuideRunner runner ? runner : null;
        SetUpUI();
        InitSlotView();
        ClickEffectManager.ClickEffectEnabled = true;
        if (_runner == null)
        {
            Debug.LogWarning("[TraditionalGuide] opened without its guide runner; the tutorial does not start");
            return;
        }
        _runner.EnterGame(this);
    }

    private void SetUpUI()
    {
        UI.SkipBtn.gameObject.SetActive(true);
        UI.FinishTip.SetActive(false);
        UI.FillTip.SetActive(false);
    }

    private void InitSlotView()
    {
        for (int i = 0; i < UI.SlotViews.Count; i++)
        {
            var slot = UI.SlotViews[i];
            slot.Init(i, slot.FitScaleFactor(SlotFitSide), EPlaceMode.Manual);
            slot.SetMinYPosition(4);
        }
    }

    public override void SetOrder(int order)
    {
        base.SetOrder(order);
        UI.ClearBoardParticle.SetLayer(order);
    }

    protected override void OnClose()
    {
        base.OnClose();
        ClickEffectManager.ClickEffectEnabled = false;
        foreach (var slot in UI.SlotViews) slot.Clear();
        UI.ClearBoardParticle.HideAllParticle();
    }

    public GuideView GetGuideGameView() => UI.GuideView;

    public void SetSlotsVisible(bool visible)
    {
        if (UI.SlotCanvas != null) UI.SlotCanvas.enabled = visible;
    }

    /// <summary>Every step is done: the finish tip comes in and Skip goes.</summary>
    public void OnFinish()
    {
        UI.FinishTip.SetActive(true);
        UI.FinishTipAnim.Play(FinishTipOpenAnim);
        UI.SkipBtn.gameObject.SetActive(false);
    }

    // A tap while a curtain moves is dropped: the runner's scene change back would be refused and leave the player here.
    private bool Busy => UIManager is { IsTransitionRunning: true };

    public void OnSkipBtnClick()
    {
        if (Busy) return;
        _runner?.ExitGame(false);
    }

    public void OnCloseBtnClick()
    {
        if (Busy) return;
        UI.FinishTipAnim.Play(FinishTipCloseAnim);
        _runner?.ExitGame(true);
    }

    /// <summary>Moves the top panel below the screen's unsafe top strip, never closer than <see cref="MinSpace"/> to the board.</summary>
    private void AdjustTopArea()
    {
        var safe = Screen.safeArea;
        int notchPx = (int)(Screen.height - (safe.height + safe.y));
        var canvas = UI.GamePlayCanvas;
        float scale = canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        int notch = MetricUtils.PixelToCanvasSize(scale, Launcher.GameDef.ResolutionScale, notchPx);
        float shift = TopPanelShift(notch, GetOriginSpace());
        if (shift > 0f) UI.TopPanelTrans.anchoredPosition -= new Vector2(0f, shift);
    }

    /// <summary>How far the top panel moves down for a notch and a gap above the board, in canvas units.</summary>
    public static float TopPanelShift(float notch, float space)
    {
        if (space - notch < MinSpace) notch = (int)space - MinSpace;
        return notch > 0f ? notch : 0f;
    }

    /// <summary>The gap between the top panel's bottom and the board's top, in the play area's space.</summary>
    private float GetOriginSpace()
    {
        var corners = new Vector3[4];
        UI.TopPanelTrans.GetWorldCorners(corners);
        float panelBottom = UI.GamePlayTrans.InverseTransformPoint(corners[0]).y;
        UI.BoardTrans.GetWorldCorners(corners);
        float boardTop = UI.GamePlayTrans.InverseTransformPoint(corners[1]).y;
        return panelBottom - boardTop;
    }
}
