using Engine;
using Game.Classic;
using Presentation;
using Utils;

namespace UI;

/// <summary>
/// The replayable classic tutorial's page (page 42): a board, three slots, a top panel with Skip and a finish tip with
/// Close. The tutorial's runner drives the game on it; Skip breaks the guide off, Close after the end finishes it.
/// </summary>
public sealed class TraditionalGuideLogic : BasePage<TraditionalGuide>
{
    public const string FinishTipOpenAnim = "Guidedcompletion";
    public const string FinishTipCloseAnim = "Guidedcompletion_1";
    public const int MinSpace = 15;

    private TraditionalExtraGuideRunner? _runner;

    protected override void OnCreate()
    {
        UI.GuideView.Create(UI.BoardView, UI.SlotViews, UI.HintView);
        UI.SkipBtn.onClick.AddListener(OnSkipBtnClick);
        UI.CloseBtn.onClick.AddListener(OnCloseBtnClick);
        AdjustTopArea();
    }

    protected override void OnOpen(object[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not TraditionalExtraGuideRunner runner) return;
        _runner = runner;
        SetUpUI();
        InitSlotView();
        ClickEffectManager.ClickEffectEnabled = true;
        runner.EnterGame(this);
    }

    private void SetUpUI()
    {
        UI.SkipBtn.gameObject.SetActive(true);
        UI.FinishTip.SetActive(false);
        UI.FillTip.SetActive(false);
    }

    private void InitSlotView()
    {
        if (UI.SlotViews.Count == 0) return;
        float scale = BannerHelper.GetSlotViewScaleFactor((RectTransform)UI.SlotViews[0].transform);
        int minY = BannerHelper.MinYInPx();
        for (int i = 0; i < UI.SlotViews.Count; i++)
        {
            UI.SlotViews[i].Init(i, scale, EPlaceMode.Manual);
            UI.SlotViews[i].SetMinYPosition(minY);
        }
    }

    /// <summary>Only the clear-board particles take the order; the page canvas keeps its own.</summary>
    public override void SetOrder(int order) => UI.ClearBoardParticle.SetLayer(order);

    protected override void OnClose()
    {
        ClickEffectManager.ClickEffectEnabled = false;
        foreach (var slot in UI.SlotViews) slot.Clear();
        UI.ClearBoardParticle.HideAllParticle();
    }

    public GuideView GetGuideGameView() => UI.GuideView;

    public void SetSlotsVisible(bool visible)
    {
        if (UI.SlotCanvas != null) UI.SlotCanvas.enabled = visible;
    }

    /// <summary>All steps done: the finish tip comes up and Skip goes.</summary>
    public void OnFinish()
    {
        UI.FinishTip.SetActive(true);
        UI.FinishTipAnim.Play(FinishTipOpenAnim);
        UI.SkipBtn.gameObject.SetActive(false);
    }

    public void OnSkipBtnClick() => _runner?.ExitGame(false);

    public void OnCloseBtnClick()
    {
        UI.FinishTipAnim.Play(FinishTipCloseAnim);
        _runner?.ExitGame(true);
    }

    /// <summary>Moves the top panel below the screen's unsafe top strip, never closer than <see cref="MinSpace"/> to the board.</summary>
    private void AdjustTopArea()
    {
        int notchPx = (int)(Screen.height - (Screen.safeArea.height + Screen.safeArea.y));
        float notch = MetricUtils.PixelToCanvasSize(UI.GamePlayCanvas.scaleFactor, Launcher.GameDef.ResolutionScale, notchPx);
        float shift = TopPanelShift(notch, GetOriginSpace());
        if (shift > 0f) UI.TopPanelTrans.anchoredPosition -= new Vector2(0f, shift);
    }

    /// <summary>How far the top panel moves down for a notch and a gap above the board, in canvas units.</summary>
    public static float TopPanelShift(float notch, float space)
    {
        if (space - notch < MinSpace) notch = (int)space - MinSpace;
        return notch > 0f ? notch : 0f;
    }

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
