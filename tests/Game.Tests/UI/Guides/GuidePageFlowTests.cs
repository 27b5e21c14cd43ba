/*
 * Drives the guide pages and guide dialogs through a hosted UI and checks what the player would
 * see and what gets stored. A page test opens its page, either by giving a runner to the guide
 * manager or straight through the UI manager, lets the host settle, then taps and reads back
 * views, runner state, logged events and guide progress. A runner only reports Finish or Break;
 * ManagerTick then plays the manager's reaction, which stores progress and lets the runner leave.
 * The tests share one kit and two counters that page callbacks raise. Two theories need no page:
 * they check highlighted names and the top panel shift on plain values.
 */
using Extras;
using System.Reflection;
using Engine;
using Engine.UI;
using Logic;
using Services;
using UI;
using Utils;

namespace Game.Tests.UI.Guides;

/// <summary>The guide pages over the home page after a cold start, driven through the pointer.</summary>
public sealed class GuidePageFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case starts with its
    /// own kit and with both counters at zero, and Dispose tears that kit down afterwards.
    /// </summary>
    private readonly GuidePageKit _kit = new();
    /// <summary>
    /// Raised only by callbacks handed to the pages, so a value of exactly 1 proves that a callback
    /// ran once and was not repeated.
    /// </summary>
    private int _hintHands, _guideClosed;

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// This and the three properties below look the object up at every use instead of keeping it,
    /// so they follow the current game instance. They need a running game with the home page
    /// loaded; the null-forgiving marks do not check that.
    /// </summary>
    private static UIManager Ui => GuidePageKit.Ui;
    private static Home Home => (Home)Ui.GetPage<BasePage>(UIType.HomePage)!.BaseUI;
    private static GuideManager Guides => GameManager.Instance!.GuideManager!;
    private static GuideStoreManager Store => GameManager.Instance!.DataMgr!.GuideStoreMgr;

    /// <summary>What the guide manager does with the current runner each frame: tick it, then finish or break it off.</summary>
    private static void ManagerTick(EGuideType type, BaseGuideRunner runner)
    {
        // The tick comes first, so a state that changes during this tick is acted on in the same
        // call. Finish stores the guide before OnExit runs, Break stores nothing, and a runner in
        // another state is left alone until the next call.
        runner.OnTick();
        switch (runner.GetRunnerState())
        {
            case ERunnerState.Finish:
                Store.SetGuideFinish(type);
                runner.OnExit();
                break;
            case ERunnerState.Break:
                runner.OnBreak();
                break;
        }
    }

    private static Vector3 Center(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre wherever the pivot
        // sits: corners (100, 200) and (300, 260) give (200, 230).
        return (c[0] + c[2]) * 0.5f;
    }

    private static Vector2 WorldSize(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        // The difference of the same two opposite corners, in world units, so scaling by parents
        // is included and rectangles under different parents can be compared.
        return new Vector2(c[2].x - c[0].x, c[2].y - c[0].y);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.5f)
    {
        // Only x and y are compared, each on its own; z is ignored because the compared objects
        // may sit at different depths.
        Assert.InRange(actual.x, expected.x - tolerance, expected.x + tolerance);
        Assert.InRange(actual.y, expected.y - tolerance, expected.y + tolerance);
    }

    [Fact]
    public void The_start_game_guide_covers_Play_forwards_press_and_release_and_the_tap_plays_and_finishes()
    {
        var play = Home.PlayBtnBtn;
        // Added so that a press becomes visible as a change of Play's scale, which a click count
        // alone would not show.
        var scale = play.gameObject.AddComponent<ButtonScale>();
        var runner = new StartGameGuideRunner(play, Home.PageTabGo);
        Guides.EnterGuide(EGuideType.NewUserStartGameGuide, runner);
        _kit.Settle();

        var page = GuidePageKit.Page<StartGameGuideLogic>(UIType.StartGameGuideUI);
        var view = (StartGameGuideUI)page.BaseUI;
        Assert.True(Ui.IsPageOpen(UIType.StartGameGuideUI));
        Assert.Equal(ERunnerState.Running, runner.State);
        Assert.False(Home.PageTabGo.activeSelf);
        var target = (RectTransform)play.transform;
        Near(Center(target), Center(view.GuideBtnTrans));
        Near(WorldSize(target), WorldSize(view.GuideBtnTrans));
        Near(Center(target), view.HandTrans.position);

        // A tap beside Play is blocked: nothing below the guide hears it.
        _kit.TapScreen(0.5f, 0.9f);
        Assert.Equal(ERunnerState.Running, runner.State);

        // Counting starts after the blocked tap, so the single click expected below can only come
        // from the press and release that follow.
        int clicks = 0;
        play.onClick.AddListener(() => clicks++);
        // The pointer aims at the guide's own button, which lies over Play. Whatever Play receives
        // has therefore been passed on by the guide.
        var at = Startup.GameBoot.OnScreen(view.GuideBtnTrans);
        _kit.Host.PointerPress(at);
        // Press and release get a frame each, so the pressed scale can be read while the pointer
        // is still down; in one frame it could be missed.
        _kit.Host.Step();
        Assert.Equal(new Vector3(scale.PressScale.x, scale.PressScale.y, 1f), play.transform.localScale);
        _kit.Host.PointerRelease();
        _kit.Host.Step();
        Assert.Equal(Vector3.one, play.transform.localScale);
        Assert.Equal(1, clicks);
        Assert.Equal(ERunnerState.Finish, runner.State);

        // The tap only moved the runner to Finish. Closing the page, bringing the tabs back and
        // storing the guide are checked after this hand-made manager step.
        ManagerTick(EGuideType.NewUserStartGameGuide, runner);
        _kit.Settle();
        Assert.False(Ui.IsPageOpen(UIType.StartGameGuideUI));
        Assert.True(Home.PageTabGo.activeSelf);
        Assert.True(Store.IsGuideFinished(EGuideType.NewUserStartGameGuide));
    }

    /// <summary>
    /// Covers an argument of the wrong type as well as none at all; in both cases the page must end
    /// up closed without leaving a layer over home.
    /// </summary>
    [Theory]
    [InlineData(UIType.StartGameGuideUI)]
    [InlineData(UIType.NamePetGuideUI)]
    [InlineData(UIType.BrainTrainGuideUI)]
    public void A_guide_page_opened_without_its_argument_closes_at_once(UIType page)
    {
        Ui.OpenPage(page, null, "not an argument");
        _kit.Settle();
        Assert.False(Ui.IsPageOpen(page));
        Ui.OpenPage(page);
        _kit.Settle();
        Assert.False(Ui.IsPageOpen(page));
    }

    /// <summary>The screen rectangle (x0, y0, x1, y1) of what <paramref name="sources"/> drew in the last frame.</summary>
    private static (float X0, float Y0, float X1, float Y1) Drawn(params Component[] sources)
    {
        // The bounds start inside out, so the first visible vertex sets all four. If no source
        // drew anything, x0 stays above x1 and the assertion below fails instead of returning a
        // nonsense rectangle.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var list = Engine.Rendering.DrawList.current;
        foreach (var item in list.items)
        {
            if (Array.IndexOf(sources, item.source) < 0) continue;
            foreach (var v in list.VerticesOf(item))
            {
                // Fully transparent vertices are skipped because they would widen the rectangle
                // beyond what can be seen.
                if (v.a == 0) continue;
                x0 = Math.Min(x0, v.x); y0 = Math.Min(y0, v.y); x1 = Math.Max(x1, v.x); y1 = Math.Max(y1, v.y);
            }
        }
        Assert.True(x0 < x1, "nothing drawn");
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// The lit hole of the naming guide covers the whole dog, ears and tail included, and its bubble, with some room
    /// and a soft edge; the bubble stands centred over the dog and says its longest line on one line.
    /// </summary>
    [Fact]
    public void The_pet_guide_lights_the_whole_dog_softly_and_centres_the_bubble_over_it()
    {
        var pet = new HomePagePetController();
        pet.Init(Home.PetPetView);
        Guides.EnterGuide(EGuideType.NamePetGuide, new NamePetGuideRunner(new NamePatGuideArg
        {
            HomePetController = pet, PlayButton = Home.PlayBtnBtn, PetAreaTrans = Home.PetAreaTrans, ShowPlayHintHandAction = () => { },
        }));
        _kit.Settle();
        var view = (NamePetGuideUI)GuidePageKit.Page<NamePetGuideLogic>(UIType.NamePetGuideUI).BaseUI;
        var shade = view.RectMaskRectShade;
        var screen = Drawn(shade.BlackBg!);
        var hole = shade._material!.GetVector(RectShade.MaskPosProperty);
        float w = screen.X1 - screen.X0, h = screen.Y1 - screen.Y0;
        // The hole is stored as fractions of the shade: x and y for the lower corner, z and w for
        // the upper one. It is scaled by the shade's drawn size to compare with the dog on screen;
        // on a shade 1000 wide starting at 0, hole.x = 0.25 gives X0 = 250.
        var lit = (X0: screen.X0 + hole.x * w, Y0: screen.Y0 + hole.y * h, X1: screen.X0 + hole.z * w, Y1: screen.Y0 + hole.w * h);
        var dogParts = Home.PetPetView.GetComponentsInChildren<SkeletonGraphic>();
        var dog = Drawn(dogParts);
        // One percent of the shade's width, demanded on all four sides, so a hole that merely
        // touches the ears or tail fails.
        float margin = 0.01f * w;
        Assert.True(lit.X0 <= dog.X0 - margin && lit.X1 >= dog.X1 + margin && lit.Y0 <= dog.Y0 - margin && lit.Y1 >= dog.Y1 + margin,
            $"the hole {lit} does not cover the dog {dog}");
        // Read as a fraction of the shade's shorter side, hence the product with the smaller of
        // width and height before it is compared with 2 to 8 percent of the width.
        float soft = shade._material.GetFloat("_Softness");
        Assert.InRange(soft * Math.Min(w, h), 0.02f * w, 0.08f * w);   // a soft edge some 20 to 90 canvas units wide

        var words = Home.PetPetView.transform.Find("PetWoards")!.GetComponent<Text>()!;
        var bubble = Home.PetPetView.transform.Find(PetTemplates.BubbleNode)!.GetComponent<Image>()!;
        var panel = Drawn(bubble);
        float dogMid = (dog.X0 + dog.X1) / 2f;
        Assert.InRange((panel.X0 + panel.X1) / 2f, dogMid - 0.01f * w, dogMid + 0.01f * w);
        // The bubble's tail may touch the flower on the dog's head, never the head itself.
        var head = Drawn(dogParts.Where(p => p.name is "PetHead" or "PetBody").ToArray());
        // Y grows upwards here, so the bubble's lower edge must lie above the top of the head; an
        // overlap of up to 2 percent of the screen height is let through for the tail.
        Assert.True(panel.Y0 >= head.Y1 - 0.02f * h, $"the bubble {panel} sits on the dog {head}");
        Assert.True(lit.Y1 >= panel.Y1 && lit.X0 <= panel.X0 && lit.X1 >= panel.X1, $"the hole {lit} cuts through the bubble {panel}");
        words.text = "Pixel wants to play with you!";
        // A frame has to pass after the text changes so that the line count is read from the new
        // layout.
        _kit.Host.Step();
        Assert.Equal(1, words.lineCount);
    }

    /// <summary>
    /// Follows the naming guide through its whole order: shade and hint, tap on the pet, forced
    /// dialog, stored name, then the hint over Play. Later checks rely on the state left by the
    /// earlier steps.
    /// </summary>
    [Fact]
    public void The_pet_guide_shades_all_but_the_pet_opens_the_forced_naming_and_ends_with_the_hand_over_Play()
    {
        var pet = new HomePagePetController();
        pet.Init(Home.PetPetView);
        var arg = new NamePatGuideArg
        {
            HomePetController = pet,
            PlayButton = Home.PlayBtnBtn,
            PetAreaTrans = Home.PetAreaTrans,
            ShowPlayHintHandAction = () => _hintHands++,
        };
        var runner = new NamePetGuideRunner(arg);
        // Building the runner also writes it into its argument, which gives code holding only the
        // argument a way back to the runner.
        Assert.Same(runner, arg.Runner);
        Guides.EnterGuide(EGuideType.NamePetGuide, runner);
        _kit.Settle();

        var view = (NamePetGuideUI)GuidePageKit.Page<NamePetGuideLogic>(UIType.NamePetGuideUI).BaseUI;
        Assert.Equal(["dlg_show dog_name_guide_dlg auto home_scr"], GuidePageKit.Events("dlg_show"));
        Assert.True(pet.View!.IsDialogShowing);
        Assert.Equal("Tap me to give me a name!", pet.View!.BubbleText);
        Assert.False(Home.PlayBtnGo.activeSelf);
        Assert.True(view.RectMaskGo.activeSelf && view.HandGo.activeSelf && view.BGImg.raycastTarget);
        Near(Center(Home.PetAreaTrans), Center(view.FlexiableBtnTrans));
        Near(pet.GetPetPos(), view.HandTrans.position);
        var hole = view.RectMaskRectShade._material!.GetVector(RectShade.MaskPosProperty);
        // The lower corner must be strictly below the upper one on both axes; equal values would
        // mean an empty hole and a pet in the dark.
        Assert.True(hole.x < hole.z && hole.y < hole.w, "the shade leaves the pet uncovered");

        _kit.Tap(view.FlexiableBtnTrans);
        _kit.Settle();
        var dialog = GuidePageKit.Page<NamePetDialogLogic>(UIType.NamePetDialog);
        var dialogView = (NamePetDialog)dialog.BaseUI;
        Assert.True(Ui.IsPageOpen(UIType.NamePetDialog));
        // A forced dialog hides its close button, so the player can leave it only by giving a
        // name.
        Assert.True(dialog.IsForced);
        Assert.False(dialogView.CloseGo.activeSelf);
        Assert.True(Home.PlayBtnGo.activeSelf);                    // shown again before the naming dialog
        Assert.False(view.RectMaskGo.activeSelf || view.HandGo.activeSelf || view.FlexiableBtnGo.activeSelf);
        Assert.False(pet.View!.IsDialogShowing);
        // The tap handler is gone once it has been used, so a further click cannot open the naming
        // dialog a second time.
        Assert.Equal(0, view.FlexiableBtnUIButton.onClick.listenerCount);

        var field = dialogView.NameAreaInputField;
        // A name with an unclosed tag shows that the raw text is stored while the bubble gets an
        // escaped form.
        field.text = "<b>Rex";
        _kit.Tap(dialogView.YesTrans);
        _kit.Settle();
        Assert.False(Ui.IsPageOpen(UIType.NamePetDialog));
        Assert.Equal("<b>Rex", GuidePageKit.Pet.PetName);
        Assert.False(GuidePageKit.Pet.NeedShowDialogTip);
        // The guide is already stored as finished here, before ManagerTick has run, so the
        // progress does not depend on the manager's next frame.
        Assert.True(Store.IsGuideFinished(EGuideType.NamePetGuide));
        Assert.True(pet.View!.IsDialogShowing);
        // An empty bold pair follows the name's own "<", so "<b>Rex" becomes "<<b></b>b>Rex". The
        // layout removes the pair and draws "<" and "b>Rex" side by side, which reads as the name
        // typed.
        Assert.Equal("<color=#ed5400><<b></b>b>Rex</color> wants to play with you!", pet.View!.BubbleText);
        Assert.Equal(1, _hintHands);
        Assert.Equal(ERunnerState.Finish, runner.State);

        // The runner is in Finish but its page still has to go; the manager step makes the runner
        // exit and the page close.
        ManagerTick(EGuideType.NamePetGuide, runner);
        _kit.Settle();
        Assert.False(Ui.IsPageOpen(UIType.NamePetGuideUI));
    }

    [Fact]
    public void A_pet_guide_broken_off_before_the_tap_gives_home_back_Play_and_the_pet()
    {
        var pet = new HomePagePetController();
        pet.Init(Home.PetPetView);
        // No hint action is set, so breaking off must work without one.
        var runner = new NamePetGuideRunner(new NamePatGuideArg { HomePetController = pet, PlayButton = Home.PlayBtnBtn, PetAreaTrans = Home.PetAreaTrans });
        Guides.EnterGuide(EGuideType.NamePetGuide, runner);
        _kit.Settle();
        Assert.False(Home.PlayBtnGo.activeSelf);

        // Called directly, as the manager does for a runner in the Break state. Play was hidden
        // when the guide opened and has to come back here, or home would be left without its main
        // button.
        runner.OnBreak();
        _kit.Settle();
        Assert.False(Ui.IsPageOpen(UIType.NamePetGuideUI));
        Assert.True(Home.PlayBtnGo.activeSelf);
        Assert.False(pet.View!.IsDialogShowing);
        // A broken-off guide stays unfinished in the store, unlike one that ran to its end.
        Assert.False(Store.IsGuideFinished(EGuideType.NamePetGuide));
    }

    /// <summary>
    /// The names cover plain text, a closed tag, an unclosed tag, a "&lt;" as last character and a
    /// closing colour tag that could end the highlight early. Each is checked alone and inside a
    /// sentence, so the text around it must survive too.
    /// </summary>
    [Theory]
    [InlineData("Rex")]
    [InlineData("<b>Rex</b>")]
    [InlineData("<color=red>x")]
    [InlineData("a<")]
    [InlineData("<<</color>>")]
    public void A_highlighted_name_is_drawn_exactly_as_written(string name)
    {
        Assert.Equal(name, Drawn(RichTextHelper.HighlightName(name), rich: true));
        Assert.Equal("Hi " + name + "!", Drawn("Hi " + RichTextHelper.HighlightName(name) + "!", rich: true));
    }

    /// <summary>The characters the text layout draws for <paramref name="text"/> (tags removed when rich).</summary>
    private static string Drawn(string text, bool rich)
    {
        // The layout type and its fields are reached by name through reflection, so renaming any
        // of them breaks this helper at run time and not at compile time.
        var type = typeof(Text).Assembly.GetType("Engine.UI.TextLayout")!;
        var layout = Activator.CreateInstance(type, nonPublic: true)!;
        type.GetMethod("SetText")!.Invoke(layout, [text, Color.white, rich]);
        const BindingFlags flags = BindingFlags.NonPublic | BindingFlags.Instance;
        var cps = (int[])type.GetField("_cps", flags)!.GetValue(layout)!;
        int count = (int)type.GetField("_count", flags)!.GetValue(layout)!;
        // Only the first _count entries of the buffer belong to the text. They are whole code
        // points, so ConvertFromUtf32 also handles characters that need two chars.
        return string.Concat(cps.Take(count).Select(char.ConvertFromUtf32));
    }

    /// <summary>
    /// OK and Close are each run with a lock; OK is also run without one, where there is no
    /// animation to wait for.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_brain_unlock_finishes_its_guide_at_once_and_OK_and_Close_both_play_the_unlock(bool ok, bool withLock)
    {
        var lockObj = withLock ? new GameObject("Lock") : null;
        var anim = lockObj?.AddComponent<Animation>();
        if (anim != null)
        {
            // With automatic play on, activating the lock could start the clip by itself and hide
            // the pause the page keeps before the unlock.
            anim.playAutomatically = false;
            anim.clip = new AnimationClip("unlock", 1f);
            anim.AddClip(anim.clip, "unlock");
        }
        lockObj?.SetActive(false);
        Ui.OpenPage(UIType.BrainTrainGuideUI, null, new BrainTrainGuideArg { LockObj = lockObj, OnGuideClose = () => _guideClosed++ });
        // Checked before any frame runs: opening the page alone stores the guide, so quitting
        // during the dialog does not bring it back.
        Assert.True(Store.IsGuideFinished(EGuideType.BrainTrain));
        _kit.Settle();
        Assert.Equal(["dlg_show train_unlock_dlg auto home_scr"], GuidePageKit.Events("dlg_show"));
        var view = (BrainTrainingGuideUI)GuidePageKit.Page<BrainTrainGuideLogic>(UIType.BrainTrainGuideUI).BaseUI;
        _kit.Tap(ok ? view.OkBtnTrans : view.CloseTrans);
        // The same event is expected for both buttons, so Close is logged as yes_btn too.
        Assert.Equal(["btn_click yes_btn train_unlock_dlg"], GuidePageKit.Events("btn_click"));
        Assert.False(view.BGGo.activeSelf || view.DialogGo.activeSelf);
        if (withLock)
        {
            Assert.True(lockObj!.activeSelf);
            // The clip must still be idle after 0.45 s and running 0.1 s later, which puts its
            // start at about half a second after the tap. One more second then outlasts the 1 s
            // clip, after which the lock is hidden.
            _kit.Host.RunSeconds(0.45);
            Assert.False(anim!.isPlaying);
            _kit.Host.RunSeconds(0.1);
            Assert.True(anim!.isPlaying);
            Assert.Equal(0, _guideClosed);
            _kit.Host.RunSeconds(1.0);
            Assert.False(lockObj.activeSelf);
        }
        // One more frame lets the close callback arrive. Without a lock this is the only frame run
        // after the tap, so the callback may not wait for the unlock's timing.
        _kit.Host.Step();
        Assert.Equal(1, _guideClosed);
        _kit.Settle();
        Assert.False(Ui.IsPageOpen(UIType.BrainTrainGuideUI));
    }

    /// <summary>
    /// The unlock plays on the home tab bar's own lock in full light: the dialog's dim goes with its layers, and the
    /// lock shakes, grows and fades over its second instead of standing still.
    /// </summary>
    [Fact]
    public void The_brain_unlock_moves_the_tabs_lock_with_no_dim_left_over_it()
    {
        // Hidden first, so that finding it active later shows the unlock switched it on.
        var lockObj = Home.LockGo;
        lockObj.SetActive(false);
        Ui.OpenPage(UIType.BrainTrainGuideUI, null, new BrainTrainGuideArg { LockObj = lockObj, OnGuideClose = () => _guideClosed++ });
        _kit.Settle();
        var view = (BrainTrainingGuideUI)GuidePageKit.Page<BrainTrainGuideLogic>(UIType.BrainTrainGuideUI).BaseUI;
        // The dim is an Image on the page's own root object, so hiding the background and dialog
        // children would not remove it.
        var dim = view.GetComponent<Image>()!;
        Assert.True(dim.enabled && dim.color.a > 0.2f);
        _kit.Tap(view.OkBtnTrans);
        _kit.Host.Step();
        Assert.False(dim.enabled && dim.color.a > 0f);
        var image = lockObj.transform.Find("Image")!.GetComponent<Image>()!;
        // The values at rest before the animation; Item2 is the scale and Item3 the alpha that the
        // later checks measure against.
        var rest = (lockObj.transform.localRotationZ, lockObj.transform.localScale.x, image.color.a);
        // Skips the pause before the clip starts, so the samples below fall into the movement.
        _kit.Host.RunSeconds(0.5);
        var turns = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            _kit.Host.Step();
            turns.Add(lockObj.transform.localRotationZ);
        }
        // The rotation is sampled frame by frame and judged by its spread, since a single reading
        // could catch the lock as it passes through upright.
        Assert.True(turns.Max() - turns.Min() > 10f, "the lock did not shake");
        _kit.Host.RunSeconds(0.3);
        Assert.True(lockObj.activeSelf);
        // Late in the clip the lock is still shown but must have grown by more than 0.1 and lost
        // more than 0.5 of its alpha; another 0.3 s later it is hidden and the callback has run
        // once.
        Assert.True(lockObj.transform.localScale.x > rest.Item2 + 0.1f);
        Assert.True(image.color.a < rest.Item3 - 0.5f);
        _kit.Host.RunSeconds(0.3);
        Assert.False(lockObj.activeSelf);
        Assert.Equal(1, _guideClosed);
    }

    /// <summary>
    /// Without arguments this dialog stays open until Play is tapped, and the tap then closes it
    /// with no game to start.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_brain_tutorial_end_starts_the_real_game_once_and_closes(bool withAction)
    {
        int starts = 0;
        object[] args = withAction ? [new BrainTutorialCompleteDialogArgs { GameStartAction = () => starts++ }] : [];
        Ui.OpenPage(UIType.BrainTutorialCompleteDialog, null, args);
        _kit.Settle();
        var view = (BrainTutorialCompleteDialog)GuidePageKit.Page<BrainTutorialCompleteDialogLogic>(UIType.BrainTutorialCompleteDialog).BaseUI;
        _kit.Tap(view.PlayBtnTrans);
        _kit.Settle();
        Assert.Equal(withAction ? 1 : 0, starts);
        Assert.False(Ui.IsPageOpen(UIType.BrainTutorialCompleteDialog));
    }

    /// <summary>
    /// The rows fit the smaller of the notch and the space less 15, never below zero. Notch 40 with
    /// space 50 gives min(40, 35) = 35, and notch 20 with space 10 gives min(20, -5), which is
    /// raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 0f)]
    [InlineData(40f, 30f, 15f)]
    [InlineData(10f, 100f, 10f)]
    [InlineData(40f, 50f, 35f)]
    [InlineData(20f, 10f, 0f)]
    public void The_tutorial_top_panel_clears_the_notch_but_keeps_fifteen_units_above_the_board(float notch, float space, float shift) =>
        Assert.Equal(shift, TraditionalGuideLogic.TopPanelShift(notch, space));

    [Fact]
    public void The_tutorial_page_starts_the_runners_game_Skip_breaks_and_Close_after_the_end_finishes()
    {
        // Built through its one constructor whatever that takes (the tutorial's analytics source): the page only
        // starts and ends the runner's game.
        var ctor = typeof(TraditionalExtraGuideRunner).GetConstructors()[0];
        // Each value-type parameter gets its default and each reference parameter gets null, so a
        // change to the constructor's parameter list does not need a change here.
        var runner = (TraditionalExtraGuideRunner)ctor.Invoke(ctor.GetParameters()
            .Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());
        // The plain template's slots are bare nodes; the tutorial's own template brings dressed slot views.
        Ui.PreloadPage(UIType.TraditionalGuide);
        ((TraditionalGuide)GuidePageKit.Page<TraditionalGuideLogic>(UIType.TraditionalGuide).BaseUI).SlotViews = [];
        // The slot list must be emptied on the preloaded page before this call, because opening is
        // what starts the runner's game.
        Ui.OpenPage(UIType.TraditionalGuide, null, runner);
        _kit.Settle();
        var page = GuidePageKit.Page<TraditionalGuideLogic>(UIType.TraditionalGuide);
        var view = (TraditionalGuide)page.BaseUI;
        Assert.True(runner.IsGameRunning);
        Assert.True(view.SkipBtn.gameObject.activeSelf);
        Assert.False(view.FinishTip.activeSelf || view.FillTip.activeSelf);
        Assert.True(global::Presentation.ClickEffectManager.ClickEffectEnabled);

        view.SkipBtn.onClick.Invoke();
        Assert.Equal(ERunnerState.Break, runner.State);

        // Set back by hand after the Skip check, so the same page and runner can also go through
        // the normal ending.
        runner.State = ERunnerState.Running;
        // This swaps Skip for the finish tip; the runner is expected in Finish, with its game
        // stopped, once Close has been clicked.
        page.OnFinish();
        Assert.True(view.FinishTip.activeSelf);
        Assert.False(view.SkipBtn.gameObject.activeSelf);
        view.CloseBtn.onClick.Invoke();
        Assert.Equal(ERunnerState.Finish, runner.State);
        Assert.False(runner.IsGameRunning);

        // No manager step runs in this test, so the page is closed by hand. Closing must also turn
        // off the static click effect flag that opening turned on, or it would stay on for other
        // pages.
        Ui.ClosePage(UIType.TraditionalGuide);
        _kit.Settle();
        Assert.False(global::Presentation.ClickEffectManager.ClickEffectEnabled);
    }
}
