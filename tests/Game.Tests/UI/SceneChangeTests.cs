/*
 * Drives the page manager through scene changes and bare transitions, and checks in which frame
 * each thing happens. The constructor boots the game past its splash to the home page; each test
 * then starts a change and steps the host by hand, so page creation, the page swap and the
 * curtain's removal can be placed to within a frame or two. At 60 steps a second the curtain is
 * closed after about 30 frames and gone shortly after 60, and most bounds below follow from that.
 * The page log and the page code worker are static, so they are cleared or restored after use.
 */
using Engine;
using Engine.UI;
using Game.Tests.App;
using Logic;
using UI;
using static Game.Tests.Startup.GameBoot;

namespace Game.Tests.UI;

/// <summary>The game's page manager after a cold start: the curtain, scene changes and transitions at 60 frames per second.</summary>
public sealed class SceneChangeTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Values past the 0 to 43 of the page table, so that registering them with AddInfo replaces no
    /// real page.
    /// </summary>
    private static readonly UIType RecordedPanel = (UIType)100, RecordedDialog = (UIType)101, RecordedToast = (UIType)102;
    private readonly Startup.GameBoot _boot = new();

    public SceneChangeTests()
    {
        // The log is static and outlives the instance, so it is emptied before the boot as well as
        // in Dispose.
        PageFixture.Log.Clear();
        _boot.Start();
        _boot.RunToHome();
        _boot.RunPastSplash();
    }

    public void Dispose()
    {
        PageFixture.Log.Clear();
        _boot.Dispose();
    }

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;
    private static bool CurtainShown => Ui.Transition!.IsShown;

    /// <summary>Steps until the condition holds and answers the seconds since <paramref name="since"/>; fails after 3 s.</summary>
    private float SecondsUntil(Func<bool> condition, float since)
    {
        // The limit is a number of steps: 180 make 3 s only while a step lasts 1/60 s.
        Assert.True(Host.RunUntil(condition, 180), "did not happen within 3 s");
        return Time.time - since;
    }

    [Fact]
    public void A_page_opened_for_the_first_time_is_made_behind_the_closing_curtain_a_step_a_frame()
    {
        Host.StepSeconds = Frame;
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
        // The click frame starts the curtain and makes nothing of the page.
        Assert.True(CurtainShown);
        Assert.False(Ui.IsPageCreated(UIType.PlayPage));
        // The shared board and slot templates the page's template copies from come first, each in a frame of its own.
        string board = global::Presentation.Templates.BoardTemplates.BoardViewPath, slot = global::Presentation.Templates.BoardTemplates.SlotViewPath;
        string page = global::Res.ResDefine.GetUIAsset(nameof(PlayPage));
        (bool Board, bool Slot, bool Page) Loaded() => (global::Res.ResManager.IsTemplateLoaded(board), global::Res.ResManager.IsTemplateLoaded(slot), global::Res.ResManager.IsTemplateLoaded(page));
        // Nothing may be loaded before the first step. Each step below then flips exactly one of
        // the three flags, which fixes both the order and the pace.
        Assert.Equal((false, false, false), Loaded());
        Host.Step();
        Assert.Equal((true, false, false), Loaded());
        Host.Step();
        Assert.Equal((true, true, false), Loaded());
        Host.Step();                                                // the template
        Assert.Equal((true, true, true), Loaded());
        Assert.False(Ui.IsPageCreated(UIType.PlayPage));
        Host.Step();                                                // the page, hidden
        Assert.True(Ui.IsPageCreated(UIType.PlayPage));
        Assert.False(Ui.IsPageOpen(UIType.PlayPage));
        var chess = Ui.GetPage<BasePage>(UIType.PlayPage)!.GetComponentInChildren<Game.MorvikCore.Views.BoardChess>(true)!;
        var fill = chess.GetComponentInChildren<global::Presentation.FillBoardEffect>(true)!;
        // Creating the page must not fill the board's effects in the same frame; the loop below
        // measures how many more frames they take.
        Assert.False(fill.ItemsMade);
        // The board's per-cell effects follow, a few a frame, all made before the page opens.
        int steps = 0;
        while (!fill.ItemsMade && steps++ < 10) Host.Step();
        // At least 2 steps shows that the work is spread out. If the loop gives up, the last
        // steps++ leaves 11, which falls outside the range.
        Assert.InRange(steps, 2, 10);
        Assert.False(Ui.IsPageOpen(UIType.PlayPage));
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage), 60));
        Assert.True(CurtainShown);
    }

    /// <summary>
    /// Play tapped while the classic game's code is still being compiled: nothing of the page is made while the
    /// curtain closes (<paramref name="endsWhileClosing"/>: the compile ends meanwhile, and the page is then made in
    /// the frames left), or else the closed curtain is drawn and the rest of the compile waited for in one frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_play_page_whose_code_is_still_compiling_is_made_only_once_the_compile_has_ended(bool endsWhileClosing)
    {
        Host.StepSeconds = Frame;
        string board = global::Presentation.Templates.BoardTemplates.BoardViewPath;
        // Keeps the compile thread alive until the test sets it, so the test alone decides when
        // the compile ends. The using sits outside the try, so the event is disposed only after
        // the finally block has set it.
        using var release = new ManualResetEventSlim();
        var compile = new Thread(() => release.Wait()) { IsBackground = true };
        compile.Start();
        var worker = UIManager.PageCodeWorker;
        // Hands the waiting thread out for the play page only; any other page gets null, meaning
        // no worker to wait for.
        UIManager.PageCodeWorker = type => type == UIType.PlayPage ? compile : null;
        try
        {
            Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
            int frames = 0;
            if (endsWhileClosing)
            {
                // Ten frames are a third of the closing time. Without a running compile the board
                // template would be loaded after the first of them.
                for (; frames < 10; frames++)
                {
                    Host.Step();
                    Assert.False(global::Res.ResManager.IsTemplateLoaded(board));
                }
                release.Set();
                // Set only lets the thread go on; Join makes sure it has ended before the next
                // frame looks at it.
                compile.Join();
                Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage), 60));
                return;
            }
            // The compile outlasts the curtain's half second: it ends a moment after the frames have passed it.
            using var timer = new Timer(_ => release.Set(), null, 400, Timeout.Infinite);
            // Real time, unlike the host's clock: the timer fires after 400 real milliseconds,
            // however many frames have been stepped by then.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double longest = 0;
            // IsAlive is tested first, so frames is not raised once the thread has ended and
            // equals the number of steps taken.
            while (compile.IsAlive && frames++ < 200)
            {
                double before = clock.Elapsed.TotalMilliseconds;
                Host.Step();
                // A frame that blocks on the thread shows up as one long step, while the others
                // only take their own work.
                longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds - before);
                if (compile.IsAlive) Assert.False(global::Res.ResManager.IsTemplateLoaded(board));
            }
            Assert.False(compile.IsAlive);
            // Closing takes 0.5 s, or 30 frames, so fewer than 32 would mean that the wait began
            // before the curtain was drawn closed.
            Assert.InRange(frames, 32, 200);                        // the curtain's closing frames, then the waiting one
            // The closing frames use up part of the 400 ms; what is left must be spent inside a
            // single step.
            Assert.True(longest >= 100, $"no frame waited for the compile (longest {longest:F0} ms)");
            Assert.False(Ui.IsPageCreated(UIType.PlayPage));
            Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage), 60));
            Assert.True(CurtainShown);
        }
        finally
        {
            // The worker hook is static and would otherwise reach later tests. Setting the event
            // again does no harm, and it frees the thread when an assertion failed early.
            UIManager.PageCodeWorker = worker;
            release.Set();
        }
    }

    [Fact]
    public void Garbage_due_while_a_page_is_made_behind_the_curtain_is_collected_in_a_frame_that_makes_nothing()
    {
        Host.StepSeconds = Frame;
        Assert.True(GarbagePacer.Enabled);                          // from the end of loading on
        string board = global::Presentation.Templates.BoardTemplates.BoardViewPath, slot = global::Presentation.Templates.BoardTemplates.SlotViewPath;
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
        // The first step loads the board template as usual, which leaves the slot template as the
        // next piece of work.
        Host.Step();
        Assert.True(global::Res.ResManager.IsTemplateLoaded(board));
        Assert.False(global::Res.ResManager.IsTemplateLoaded(slot));
        var garbage = new List<byte[]>();
        // Each 1000-byte array is counted as 1024 to include its object overhead, and the loop
        // runs to twice the amount at which a collection is due.
        for (long made = 0; made < 2 * GarbagePacer.BytesDue; made += 1024) garbage.Add(new byte[1000]);
        // Until the list lets go of the arrays they are still reachable and not garbage.
        garbage.Clear();
        // Read after the allocations, so the one added collection belongs to the next step.
        int paced = GarbagePacer.Collections;

        Host.Step();
        Assert.Equal(paced + 1, GarbagePacer.Collections);
        // The collecting frame puts the slot template off by one step: it arrives in the third
        // step here and in the second when no garbage is due.
        Assert.False(global::Res.ResManager.IsTemplateLoaded(slot));
        Host.Step();
        Assert.True(global::Res.ResManager.IsTemplateLoaded(slot));
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage), 90));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_play_page_made_behind_the_curtain_has_its_game_sounds_loaded_before_it_opens_unless_sound_is_off(bool soundOn)
    {
        var sounds = Gm.SoundMgr!;
        // Has to come before the scene change, since the sounds are loaded while the page is being
        // made.
        if (!soundOn) sounds.SetSoundEnable(false);
        // Without this check, sounds loaded by an earlier step would pass for ones loaded behind
        // the curtain.
        Assert.DoesNotContain(PlayPageLogic.GameSounds, sounds.IsLoaded);
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage), 90));
        Assert.All(PlayPageLogic.GameSounds, id => Assert.Equal(soundOn, sounds.IsLoaded(id)));
    }

    [Fact]
    public void The_result_page_is_made_while_the_last_board_animations_play_and_opens_already_made()
    {
        Host.StepSeconds = Frame;
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
        // Waits for the opening change to end completely, so that its own page making cannot be
        // mixed up with that of the result page.
        Assert.True(Host.RunUntil(() => !Ui.IsTransitionRunning, 180));
        Assert.False(Ui.IsPageCreated(UIType.ResultPage));
        var view = ((PlayPage)Ui.GetPage<PlayPageLogic>(UIType.PlayPage)!.BaseUI).GameView;

        // Ends the game directly through the view, with a score of 120 that is looked for again at
        // the end.
        view.OnFailure(new Game.Basic.Ret.EndGameRet(120, 2450));
        // Nothing of it in the frame the game ends; made hidden in the frames after, while the board greys.
        Assert.False(Ui.IsPageCreated(UIType.ResultPage));
        Assert.True(Host.RunUntil(() => Ui.IsPageCreated(UIType.ResultPage), 10));
        Assert.False(Ui.IsPageOpen(UIType.ResultPage));
        // The hidden page exists before any result has been passed on; the arguments appear by the
        // time it opens.
        Assert.Null(view.LastResultArgs);
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.ResultPage), 600));
        Assert.Equal(120, view.LastResultArgs!.Score);
    }

    [Fact]
    public void A_scene_change_sounds_at_once_swaps_the_pages_at_half_a_second_and_removes_the_curtain_a_frame_after_one_second()
    {
        // Pages on the three layers, recorded, beside the home page; the dialog has its open and close clips.
        Ui.AddInfo(new UIInfo(RecordedPanel, UILayer.Panel, typeof(RecordingPage), typeof(JigsawSelectPage), UIPolicy.Default));
        Ui.AddInfo(new UIInfo(RecordedDialog, UILayer.Dialog, typeof(RecordingPage), typeof(GameSettingDialog), UIPolicy.Default));
        Ui.AddInfo(new UIInfo(RecordedToast, UILayer.Overlay, typeof(RecordingPage), typeof(ToastDialog), UIPolicy.Default));
        Ui.OpenPage(RecordedPanel);
        Ui.OpenPage(RecordedDialog);
        Ui.OpenPage(RecordedToast);
        // Lets the opening of the three pages finish, so the log and the sound list can be emptied
        // and hold only what the scene change causes.
        Host.RunSeconds(0.5);
        PageFixture.Log.Clear();
        var sounds = Gm.SoundMgr!.Played;
        sounds.Clear();

        float start = Time.time;
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");

        // Checked without a step in between, so the sound, the flag and the curtain must all come
        // from the call itself.
        Assert.Equal([UIManager.SceneTransSound], sounds);
        Assert.True(Gm.AdMgr!.IsInSceneTrans);
        Assert.True(CurtainShown);
        Assert.True(Ui.IsPageOpen(UIType.HomePage));

        float swapped = SecondsUntil(() => Ui.IsPageOpen(UIType.PlayPage), start);
        // From about 0.492 s to 0.525 s: half a frame early for rounding, one and a half frames
        // late.
        Assert.InRange(swapped, 0.5f - Frame / 2, 0.5f + Frame * 1.5f);
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
        Assert.False(Ui.IsPageOpen(RecordedPanel));
        Assert.True(CurtainShown);
        var closes = PageFixture.Log.Where(l => l.EndsWith(":RemoveEvent")).ToList();
        // The dialog (101) closes before the panel (100) under it. The toast (102) must not
        // appear, because the overlay layer is not closed.
        Assert.Equal([$"{(int)RecordedDialog}:RemoveEvent", $"{(int)RecordedPanel}:RemoveEvent"], closes);

        float removed = SecondsUntil(() => !CurtainShown, start);
        // From about 1.008 s to 1.042 s; the lower bound rules out a curtain removed in the very
        // frame that reaches one second.
        Assert.InRange(removed, 1f + Frame / 2, 1f + Frame * 2.5f);
        Assert.False(Gm.AdMgr.IsInSceneTrans);
        Assert.Equal([true, false], Gm.AdMgr.SceneTransChanges.TakeLast(2));
        Assert.True(Ui.IsPageOpen(RecordedToast));                 // the overlay stays
        Assert.False(Ui.IsPageOpen(RecordedDialog));
        Assert.True(Ui.IsPageOpen(UIType.PlayPage));
        Assert.False(Ui.IsTransitionRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_transition_runs_its_action_a_frame_after_the_curtain_closed_and_leaves_the_pages_open(bool withAction)
    {
        // The -1 stands until the action runs, so it also proves that no action ran in the case
        // without one.
        int callFrame = Time.frameCount, actionFrame = -1;
        Ui.PlayTransition(withAction ? () => actionFrame = Time.frameCount : null);
        Assert.True(Gm.AdMgr!.IsInSceneTrans);

        // Ends when the curtain goes, or after 90 frames so that a stuck curtain fails the check
        // below rather than hanging the test.
        for (int i = 0; i < 90 && CurtainShown; i++)
        {
            Host.Step();
            Assert.True(Ui.IsPageOpen(UIType.HomePage));
        }

        Assert.False(CurtainShown);
        Assert.InRange(Time.frameCount - callFrame, 60, 63);
        // Half a second is 30 frames, plus up to two for the frame that follows the closing.
        if (withAction) Assert.InRange(actionFrame - callFrame, 30, 32);
        else Assert.Equal(-1, actionFrame);
        Assert.False(Gm.AdMgr.IsInSceneTrans);
        Assert.Equal([true, false], Gm.AdMgr.SceneTransChanges.TakeLast(2));
    }

    [Fact]
    public void A_second_scene_change_or_transition_while_one_runs_is_refused_with_one_log_line_each()
    {
        using var log = new LogCapture();
        bool ran = false;
        Ui.ChangeScene(UIType.PlayPage, null);
        // Only 0.2 s into a change that takes about one second, so both calls below meet a running
        // transition.
        Host.RunSeconds(0.2);
        Ui.ChangeScene(UIType.HomePage, null);
        Ui.PlayTransition(() => ran = true);
        Host.RunSeconds(1.2);

        var refusals = log.Of(LogType.Warning).Where(w => w.Contains("refused")).ToList();
        Assert.Equal(2, refusals.Count);
        // Warnings are kept in the order of the calls, so the first one names the page of the
        // refused scene change.
        Assert.Contains("HomePage", refusals[0]);
        Assert.False(ran);
        Assert.True(Ui.IsPageOpen(UIType.PlayPage));
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
        // A single pair, compared as the whole list: the refused calls must not have touched the
        // flag.
        Assert.Equal([true, false], Gm.AdMgr!.SceneTransChanges);

        Ui.ChangeScene(UIType.HomePage, null);                     // once it has ended, the next one runs
        Host.RunSeconds(1.2);
        Assert.True(Ui.IsPageOpen(UIType.HomePage));
    }

    [Theory]
    [InlineData(typeof(RecordingPage), typeof(BrokenView))]          // no template: the page cannot be built
    [InlineData(typeof(ThrowingPage), typeof(JigsawSelectPage))]     // its open hook throws
    public void A_target_page_that_fails_still_lets_the_curtain_open_and_clears_the_banner_flag(Type logic, Type view)
    {
        var target = (UIType)103;
        Ui.AddInfo(new UIInfo(target, UILayer.Panel, logic, view, UIPolicy.Default));
        using var log = new LogCapture();

        Ui.ChangeScene(target, null);
        // Just over the length of a full transition, so the curtain has to be gone despite the
        // failure.
        Host.RunSeconds(1.1);

        Assert.False(CurtainShown);
        Assert.False(Ui.IsTransitionRunning);
        Assert.False(Gm.AdMgr!.IsInSceneTrans);
        Assert.Contains(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_curtain_takes_every_touch_while_it_shows()
    {
        var home = (Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        int clicks = 0;
        // Counts beside the page's own handler, so a tap that gets through is noticed whatever
        // else the button does.
        home.PlayBtnBtn.onClick.AddListener(() => clicks++);
        var play = OnScreen(home.PlayBtnTrans);

        Ui.PlayTransition(null);
        Host.RunSeconds(0.05);
        Host.Tap(play);                                            // the leaves are still coming in
        // Now 0.45 s in, just before the leaves have fully closed.
        Host.RunSeconds(0.4);
        Host.Tap(play);
        Assert.Equal(0, clicks);

        Host.RunSeconds(1.0);
        Assert.False(CurtainShown);
        // The same point now reaches the button, which shows that the curtain held back the
        // earlier taps and that the position was not simply wrong.
        Host.Tap(play);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_home_Play_button_changes_scene_to_the_play_page_and_the_back_key_leaves_it_open()
    {
        var home = (Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        Host.Tap(OnScreen(home.PlayBtnTrans));
        Assert.True(Ui.IsTransitionRunning);
        Host.RunSeconds(1.1);

        Assert.True(Ui.IsPageOpen(UIType.PlayPage));
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
        Assert.False(CurtainShown);

        Host.PressKey(KeyCode.Escape);
        // Long enough for a whole scene change, so one started by the key would have brought the
        // home page back.
        Host.RunSeconds(1.1);
        Assert.True(Ui.IsPageOpen(UIType.PlayPage));             // the play page takes the back key
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
        Assert.False(Ui.IsTransitionRunning);
    }
}
