using Gen.Analytics;
using AndroidSim.Kits;
using Engine;
using Game.Classic.Analytics;
using Game.Classic.Guide;
using Game.Classic.View;
using Extras;
using Game.MorvikCore;
using Game.MorvikCore.Views;
using Game.Testing;
using Presentation;
using Presentation.Templates;
using Res;
using Services;
using Store;
using UI;

namespace Game.Tests.Classic;

/// <summary>
/// The tutorial page's template on the headless host over the shipped bundles and configuration, its view bound,
/// and a guide runner entered through the guide manager. Drops put a slot's piece with its anchor over a cell and
/// set the drop status, as a release over the board does.
/// </summary>
internal sealed class TutorialRig : IDisposable, ITraditionalGuidePage
{
    /// <summary>
    /// Does for the runner what the guide manager does for its current guide: a tick a frame; a finished runner is
    /// recorded in the guide store and exited, a broken one broken off.
    /// </summary>
    private sealed class RunnerTicker : MonoBehaviour
    {
        public BaseGuideRunner? Runner;
        public GuideStoreManager Store = null!;

        protected override void Update()
        {
            if (Runner == null) return;
            Runner.OnTick();
            var state = Runner.GetRunnerState();
            if (state == ERunnerState.Finish)
            {
                Store.SetGuideFinish(EGuideType.TraditionalExtraGuide);
                var done = Runner;
                Runner = null;
                done.OnExit();
            }
            else if (state == ERunnerState.Break)
            {
                var broken = Runner;
                Runner = null;
                broken.OnBreak();
            }
        }
    }

    public readonly HeadlessHost Host;
    public readonly TraditionalGuide Page;
    public readonly TraditionalExtraGuideRunner Runner;
    public int Finishes;
    private readonly ShippedKit _kit;

    public GuideView GetGuideGameView() => Page.GuideView;

    public void OnFinish() => Finishes++;

    /// <summary>The reaction the tutorial's pet is playing, read from its view (the idle between reactions); -1 for none.</summary>
    public int PetType()
    {
        var current = View.Pet.View?.Current;
        if (current == null) return -1;
        foreach (int type in PetAnimGuidePageDefine.TypePriority.Keys)
            if (ReferenceEquals(current.Motions, PetAnimGuideConfigHelper.GetAnimList(PetAnimGuidePageDefine.StateNormal, type))) return type;
        return -1;
    }

    public TutorialRig(IReadOnlyList<GuideStepData>? steps = null)
    {
        global::Extras.PetTables.ResetForTests();
        ServiceKits.Analytics.ClearSent();
        _kit = new ShippedKit("Owner");
        SimulatedKits.Start();
        Host = _kit.Host;
        var owner = _kit.Owner;
        var root = new StoreRoot();
        root.Init();
        StoreRoot.Inst = root;

        var canvas = GameObject.Find("UICanvas")!.transform;
        string path = ResDefine.GetUIAsset(nameof(TraditionalGuide));
        TemplateRegistry.Register(path, TutorialTemplates.Build);
        var go = TemplateRegistry.Instantiate(path, canvas)!;
        Page = go.AddComponent<TraditionalGuide>();
        Page.Create();
        Page.GuideView.Create(Page.BoardView, Page.SlotViews, Page.HintView);
        for (int i = 0; i < Page.SlotViews.Count; i++) Page.SlotViews[i].Init(i, 0.8f, EPlaceMode.Manual);

        Runner = new TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum.SourceSettingDlg);
        Controller = Runner.Controller!;
        if (steps != null) Controller.Steps = steps;
        Runner.State = ERunnerState.Running;
        var store = new GuideStoreManager();
        store.Init();
        var ticker = owner.AddComponent<RunnerTicker>();
        ticker.Store = store;
        ticker.Runner = Runner;
        Runner.EnterGame(this);
        Host.Step();
    }

    /// <summary>The runner's tutorial, kept after the runner lets it go.</summary>
    public readonly TraditionalGuideController Controller;
    public GuideView View => Page.GuideView;
    public StateIdle Idle => (StateIdle)Controller.Machine!.Current!;
    public int StepIndex => Controller.StepHandler.CurStepIndex;
    public string InfoTerm => View.info!.InfoTerm;

    public List<(string Step, string Result, string Source)> TutorialEvents() =>
        ServiceKits.Analytics.Sent.Where(e => e.Name == "classic_tutorial_end")
            .Select(e => ((string)e.Params["step"], (string)e.Params["result"], (string)e.Params["source"])).ToList();

    /// <summary>Runs until the idle state of the given step has taken over.</summary>
    public void WaitForStep(int step)
    {
        Assert.True(Host.RunUntil(() => StepIndex == step && Controller.CurrentState == EGuideState.Idle && !Controller.Machine!.Current!.IsComplete, 300),
            $"step {step + 1} did not start (at step {StepIndex + 1}, {Controller.CurrentState})");
    }

    private void MoveAnchorOver(SlotView slot, Vector2Int cell)
    {
        var target = View.BoardView.GetWorldPosWithRowCol(cell.x, cell.y);
        slot.Draggable.transform.position += target - slot.GetAnchorPos();
        Assert.Equal(cell, View.GetRowColWithWorldPos(slot.GetAnchorPos()));
    }

    /// <summary>Lifts a slot's piece: the idle state sees the drag start.</summary>
    public void Lift(int slot)
    {
        View.GetSlotViews()[slot].DragStatus = EDragStatus.EnterDrag;
        Host.Step();
    }

    /// <summary>Lifts a slot's piece with its anchor already over <paramref name="cell"/>.</summary>
    public void LiftOver(int slot, Vector2Int cell)
    {
        var view = View.GetSlotViews()[slot];
        MoveAnchorOver(view, cell);
        view.DragStatus = EDragStatus.EnterDrag;
        Host.Step();
    }

    /// <summary>Cells the board lights as the dragged piece's landing place.</summary>
    public int LandingCells => View.BoardView.Chess.ChessEffect.CanPutEffectList.Count(i => i.LastStateId == ChessBoardEffectStateId.CanPut);

    /// <summary>Releases a slot's piece with its anchor over <paramref name="cell"/>, or off the board when null.</summary>
    public void Drop(int slot, Vector2Int? cell)
    {
        var view = View.GetSlotViews()[slot];
        if (cell is { } c)
        {
            MoveAnchorOver(view, c);
            view.DragStatus = EDragStatus.Fill;
        }
        else view.DragStatus = EDragStatus.Fail;
        Host.Step();
    }

    public void Dispose()
    {
        _kit.Dispose();
        global::Extras.PetTables.ResetForTests();
    }
}

/// <summary>The optional classic tutorial: its four steps, wrong drops, Skip, and a step that begins with nothing on hand.</summary>
public sealed class ClassicTutorialTests : IDisposable
{
    private TutorialRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private TutorialRig Rig(IReadOnlyList<GuideStepData>? steps = null) => _rig = new TutorialRig(steps);

    private static HashSet<Vector2Int> Cells(params (int, int)[] cells) => cells.Select(c => new Vector2Int(c.Item1, c.Item2)).ToHashSet();

    [Fact]
    public void The_four_steps_clear_their_lines_say_their_texts_and_send_one_event_each_then_the_page_finishes()
    {
        var rig = Rig();
        var w = rig;
        w.WaitForStep(0);
        Assert.Equal(TraditionalExtraGuideStepData.TermStage1, w.View.info!.StageTerm);
        Assert.Equal(TraditionalExtraGuideStepData.TermStage1Column, w.InfoTerm);
        // One piece, centred; the hand and the markers show its target at once.
        Assert.False(w.View.GetSlotViews()[1].gameObject.activeSelf);
        Assert.Equal(0f, ((RectTransform)w.View.GetSlotViews()[0].transform).anchoredPosition.x);
        Assert.Equal(new Vector2Int(2, 6), w.View.HandTarget);
        Assert.Equal(Cells((2, 6), (2, 7), (1, 7), (0, 7)), w.View.HintCells.ToHashSet());

        w.Drop(0, new Vector2Int(2, 6));
        Assert.Equal(8, w.Controller.Handler.Board.GetFillCount()); // columns 0 and 1 cleared
        w.WaitForStep(1);
        Assert.Equal(new[] { -150f, 150f }, w.View.GetSlotViews().Take(2).Select(s => ((RectTransform)s.transform).anchoredPosition.x));
        Assert.False(w.View.GetSlotViews()[2].gameObject.activeSelf);
        Assert.Null(w.View.HandTarget);
        Assert.Empty(w.View.HintCells);

        w.Drop(0, new Vector2Int(0, 6));
        Assert.Equal(FillTipView.AnimNameWellDone, w.View.fillTip!.Playing);
        Assert.Equal(TraditionalExtraGuideStepData.TermStage1Row, w.InfoTerm);
        Assert.Equal(PetAnimGuidePageDefine.TypePositive, w.PetType());
        w.Drop(1, new Vector2Int(4, 6));
        Assert.Equal(FillTipView.AnimNamePerfect, w.View.fillTip.Playing);
        Assert.Equal(0, w.Controller.Handler.Board.GetFillCount()); // rows 6 and 7 cleared: an empty board
        w.Host.Step();
        Assert.Equal(EGuideState.StepEnd, w.Controller.CurrentState);
        Assert.Equal(PetAnimGuidePageDefine.TypeStageClear, w.PetType());
        // The step waits 1.5 s before the next one.
        w.Host.Run(60);
        Assert.Equal(1, w.StepIndex);

        w.WaitForStep(2);
        Assert.Equal(TraditionalExtraGuideStepData.TermStage2FreeUpSpace, w.InfoTerm);
        w.Drop(0, new Vector2Int(2, 6));
        Assert.Equal(TraditionalExtraGuideStepData.TermStage2SpaceCleared, w.InfoTerm);
        // Step 3 is over once its one placement is done, with the bar still on hand; step 4 asks for it anywhere.
        w.WaitForStep(3);
        Assert.False(w.View.GetSlotViews()[1].IsEmpty);
        w.Drop(1, new Vector2Int(0, 5));
        Assert.Equal(TraditionalExtraGuideStepData.TermStage2NailedPuzzle, w.InfoTerm);
        Assert.True(w.Host.RunUntil(() => w.Finishes > 0, 200));

        Assert.Equal(EGuideState.Finish, w.Controller.CurrentState);
        Assert.Equal(1, w.Finishes);
        Assert.Equal(new[] { ("1_1", "finish"), ("1_2", "finish"), ("2_1", "finish"), ("2_2", "crush") },
            w.TutorialEvents().Select(e => (e.Step, e.Result)));
        Assert.All(w.TutorialEvents(), e => Assert.Equal("setting_dlg", e.Source));

        // Close: the manager records guide 40000 as finished on its next tick and the tutorial is cleared.
        w.Runner.ExitGame(true);
        w.Host.Step();
        Assert.Contains(StoreRoot.Inst.Guide.ElementData, e => e.Id == 40000 && e.Finished);
        Assert.Null(w.Controller.CurrentState);
        Assert.Equal(0, w.View.BoardView.Chess.BlockCount);
        Assert.Equal(4, w.TutorialEvents().Count);
    }

    public static TheoryData<string, int, int?, int?, bool, ESlotState, string, int> WrongDrops => new()
    {
        // case, step, cell x, cell y (null: off the board), placed, slot state after, instruction after, pet reaction
        { "step 1, a valid cell but not the target: back, the hand again", 0, 5, 0, false, ESlotState.Used, TraditionalExtraGuideStepData.TermStage1Column, PetAnimGuidePageDefine.TypeNegative },
        { "step 1, off the board", 0, null, null, false, ESlotState.NeverUse, TraditionalExtraGuideStepData.TermStage1Column, -1 },
        { "step 1, a cell it does not fit", 0, 3, 6, false, ESlotState.NeverUse, TraditionalExtraGuideStepData.TermStage1Column, -1 },
        { "step 2, a valid cell but not the target: the wrong-drop text", 1, 4, 0, false, ESlotState.Used, TraditionalExtraGuideStepData.TermStage1Neatly, PetAnimGuidePageDefine.TypeNegative },
    };

    [Theory]
    [MemberData(nameof(WrongDrops))]
    public void A_forced_piece_dropped_anywhere_but_its_target_goes_back_without_a_fill(string what, int step, int? x, int? y, bool placed,
        ESlotState after, string info, int pet)
    {
        var w = Rig();
        w.WaitForStep(0);
        if (step == 1)
        {
            w.Drop(0, new Vector2Int(2, 6));
            w.WaitForStep(1);
            // The pet's cheer for that drop is over: a reaction of the same priority would not cut it off.
            Assert.True(w.Host.RunUntil(() => w.PetType() == PetAnimGuidePageDefine.TypeIdle, 600), "the pet did not go back to its idle");
        }
        ServiceKits.Analytics.ClearSent();
        int bricks = w.Controller.Handler.Board.GetFillCount();
        int before = w.PetType();

        w.Lift(0);
        w.Drop(0, x is int cx ? new Vector2Int(cx, y!.Value) : null);

        Assert.Equal(placed, w.View.GetSlotViews()[0].IsEmpty);
        Assert.Equal(bricks, w.Controller.Handler.Board.GetFillCount());
        Assert.Equal(after, w.Idle.SlotStates[0]);
        Assert.Equal(info, w.InfoTerm);
        Assert.Equal(pet < 0 ? before : pet, w.PetType());
        Assert.Equal(EDragStatus.Idle, w.View.GetSlotViews()[0].DragStatus);
        Assert.Equal(step, w.StepIndex);
        if (step == 0) Assert.Equal(new Vector2Int(2, 6), w.View.HandTarget); // the hand shows again
        Assert.Empty(w.TutorialEvents());
        _ = what;
    }

    [Fact]
    public void In_step_2_the_markers_show_only_once_a_piece_was_dropped_wrongly_and_then_at_every_drag()
    {
        var w = Rig();
        w.WaitForStep(0);
        w.Drop(0, new Vector2Int(2, 6));
        w.WaitForStep(1);
        var target = Cells((4, 6), (5, 6), (3, 7), (4, 7));

        w.Lift(1);
        Assert.Empty(w.View.HintCells);
        w.Drop(1, new Vector2Int(5, 2));
        Assert.Empty(w.View.HintCells);
        Assert.Equal(TraditionalExtraGuideStepData.TermStage1Neatly, w.InfoTerm);

        w.Lift(1);
        Assert.Equal(target, w.View.HintCells.ToHashSet());
        w.Drop(1, new Vector2Int(4, 6));
        Assert.Empty(w.View.HintCells);
        Assert.Equal(TraditionalExtraGuideStepData.TermStage1Row, w.InfoTerm);
        // The other piece was never dropped wrongly: no markers for it.
        w.Lift(0);
        Assert.Empty(w.View.HintCells);
    }

    [Fact]
    public void A_new_drag_over_the_cell_where_the_last_one_was_sent_back_shows_its_landing_hint_again()
    {
        var w = Rig();
        w.WaitForStep(0);
        w.Drop(0, new Vector2Int(2, 6));
        w.WaitForStep(1);

        w.LiftOver(0, new Vector2Int(2, 0));
        Assert.Equal(4, w.LandingCells);
        w.Drop(0, new Vector2Int(2, 0));   // not its target: back, the hint gone
        Assert.Equal(0, w.LandingCells);
        w.LiftOver(0, new Vector2Int(2, 0));
        Assert.Equal(4, w.LandingCells);
    }

    [Fact]
    public void Skip_during_step_3_sends_one_skip_event_for_2_1_and_clears_the_tutorial()
    {
        var w = Rig();
        w.WaitForStep(0);
        w.Drop(0, new Vector2Int(2, 6));
        w.WaitForStep(1);
        w.Drop(0, new Vector2Int(0, 6));
        w.Drop(1, new Vector2Int(4, 6));
        w.WaitForStep(2);
        ServiceKits.Analytics.ClearSent();

        w.Runner.ExitGame(false);
        w.Host.Run(3);

        Assert.Equal(new[] { ("2_1", "skip", "setting_dlg") }, w.TutorialEvents());
        Assert.Equal(ERunnerState.Break, w.Runner.State);
        Assert.Null(w.Controller.CurrentState);
        Assert.True(w.View.GetSlotViews().All(s => s.IsEmpty));
        Assert.DoesNotContain(StoreRoot.Inst.Guide.ElementData, e => e.Id == 40000 && e.Finished);
        Assert.Equal(0, w.Finishes);

        // A replay starts again at the first step.
        var again = new TraditionalExtraGuideRunner(ClassicTutorialEnd.SourceEnum.SourceClassicTutorialDlg);
        new GuideManager().EnterGuide(EGuideType.TraditionalExtraGuide, again);
        again.EnterGame(w);
        w.Host.Step();
        Assert.Equal(0, again.Controller!.StepHandler.CurStepIndex);
        Assert.Equal(20, again.Controller.Handler.Board.GetFillCount()); // board A again
    }

    /// <summary>
    /// Two steps where the spare piece of the first can be placed before its scripted one: the second step then
    /// begins with nothing on hand.
    /// </summary>
    private static List<GuideStepData> SparePieceSteps() =>
    [
        new GuideStepData
        {
            StageIndex = 2, StepIndex = 1, StageTerm = "s", InfoTerm = "a", EndCondition = EEndCondition.PutInfoEmpty,
            SetBoard = true, Board = TraditionalExtraGuideStepData.ParseBoard(
                ["........", "........", "........", "........", "........", "........", "........", "11111.11"]),
            SetSlot = true, Slots = [new SlotInfo(101, EBlockColor.Red), new SlotInfo(101, EBlockColor.Blue)],
            PutInfos = [new PutInfo(0, true, new Vector2Int(5, 7), false, true, false, "", "")],
        },
        new GuideStepData
        {
            StageIndex = 2, StepIndex = 2, StageTerm = "s", InfoTerm = "b", EndCondition = EEndCondition.SlotEmpty,
            PutInfos = [new PutInfo(1, false, new Vector2Int(0, 0), false, false, false, "", "")],
            DelayToEndRound = 0.5f,
        },
    ];

    [Fact]
    public void A_step_that_begins_with_no_piece_on_hand_ends_at_once()
    {
        var w = Rig(SparePieceSteps());
        w.WaitForStep(0);
        w.Drop(1, new Vector2Int(0, 0));  // the spare piece first
        Assert.Equal(0, w.StepIndex);
        w.Drop(0, new Vector2Int(5, 7));  // then the scripted one: the step is done

        Assert.True(w.Host.RunUntil(() => w.Finishes > 0, 120), $"stuck at step {w.StepIndex + 1} in {w.Controller.CurrentState}");
        Assert.Equal(new[] { ("2_1", "finish"), ("2_2", "finish") }, w.TutorialEvents().Select(e => (e.Step, e.Result)));
    }

    [Fact]
    public void The_praise_plays_only_for_its_two_terms_and_hides_after_one_and_a_half_seconds()
    {
        var w = Rig();
        var tip = w.View.fillTip!;
        tip.ShowTip(TraditionalExtraGuideStepData.TermStage1Row);
        Assert.False(tip.IsShowing);
        Assert.False(tip.gameObject.activeSelf);

        tip.ShowTip(TraditionalExtraGuideStepData.TermStage1Perfect);
        Assert.True(tip.Perfect!.activeSelf);
        Assert.False(tip.WellDone!.activeSelf);
        w.Host.Run(80);
        Assert.True(tip.IsShowing);
        w.Host.Run(20);
        Assert.False(tip.IsShowing);
        Assert.False(tip.gameObject.activeSelf);
    }
}
