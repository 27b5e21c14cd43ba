using Engine;
using Game.Classic.Analytics;
using Logic;
using UI;
using Gen.Analytics;

namespace Desktop;

/// <summary>
/// The tutorial demo (<c>--demo-tutorial</c>): the game runs as usual and, on its first home frame, enters the
/// classic tutorial through the guide manager exactly as the settings dialog's tutorial button does. Prints, once
/// the tutorial page is open, where a finger lifts the dealt piece and where it puts the piece on its target.
/// </summary>
internal sealed class DemoTutorial : MonoBehaviour
{
    private TraditionalExtraGuideRunner? _runner;
    /// <summary>The runner's tutorial, kept after the runner lets it go at the end.</summary>
    private Game.Classic.Guide.TraditionalGuideController? _controller;
    private int _printedStep = -1;

    public void Enter()
    {
        var guides = GameManager.Instance?.GuideManager;
        if (guides == null)
        {
            Console.Error.WriteLine("--demo-tutorial: the game has no guide manager");
            return;
        }
        // A fresh data folder's player has the Play guide over home, which the tutorial may not interrupt.
        if (guides.CurGuide != null) guides.BreakCurGuide();
        _runner = new TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum.SourceSettingDlg);
        _controller = _runner.Controller;
        guides.EnterGuide(EGuideType.TraditionalExtraGuide, _runner);
        Console.WriteLine($"Tutorial entered at frame {Time.frameCount}");
    }

    protected override void Update()
    {
        var controller = _runner?.Controller;
        if (controller?.CurrentState != Game.Classic.Guide.EGuideState.Idle) return;
        PrintHeld(controller);
        int step = controller.StepHandler.CurStepIndex;
        if (step == _printedStep) return;
        _printedStep = step;
        var data = controller.StepHandler.GetCurData()!;
        var view = controller.View;
        foreach (var put in data.PutInfos)
        {
            var slot = view.GetSlotViews()[put.Slot];
            if (slot.IsEmpty) continue;
            var from = RectTransformUtility.WorldToScreenPoint(Presentation.ViewCamera.UICamera, slot.transform.position);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Frame {Time.frameCount}: step {step + 1}, slot {put.Slot} at ({from.x:F0}, {from.y:F0}), target {put.TargetPos}"));
        }
    }

    private int _heldSlot = -1;

    /// <summary>While a piece is held: the screen point at which the finger puts its anchor on its placement's target.</summary>
    private void PrintHeld(Game.Classic.Guide.TraditionalGuideController controller)
    {
        var view = controller.View;
        int held = -1;
        foreach (var slot in view.GetSlotViews())
            if (slot.IsDrag()) held = slot.Id;
        if (held == _heldSlot) return;
        _heldSlot = held;
        if (held < 0) return;
        var put = controller.StepHandler.GetCurData()!.PutInfos.Find(p => p.Slot == held);
        var to = DemoPlay.FingerFor(view.GetSlotViews()[held], view.BoardView, put.TargetPos);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame {Time.frameCount}: slot {held} held; the finger at ({to.x:F0}, {to.y:F0}) puts it on {put.TargetPos}"));
    }

    public string Summary()
    {
        var controller = _controller;
        if (controller?.CurrentState == Game.Classic.Guide.EGuideState.Idle)
        {
            _heldSlot = -1;
            PrintHeld(controller);
        }
        return controller == null ? "the tutorial was not entered"
            : $"tutorial state {controller.CurrentState}, step {controller.StepHandler?.CurStepIndex + 1}, runner {_runner!.State}";
    }
}
