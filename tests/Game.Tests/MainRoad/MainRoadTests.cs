using AndroidSim.Kits;
using Engine;
using Extras;
using Game.Basic.Ret;
using Game.Classic;
using Game.Classic.State;
using Game.Testing;
using Logic;
using Presentation;
using Services;
using Store;
using UI;
using static Game.Tests.Startup.GameBoot;

namespace Game.Tests.MainRoad;

/// <summary>
/// The main road from a fresh data folder, played through the screen as a player would: the loading page and the
/// consent step, home, Play, a whole classic game dragged piece by piece to game over, the result page, Restart, back
/// home, and a new process over the same folder that resumes the game left running.
/// </summary>
public sealed class MainRoadTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;
    private static GameManager Gm => GameManager.Instance!;
    private static UIManager Ui => Gm.UIMgr!;
    private static BasicModule Module => Gm.BasicModule!;
    private static GameController Controller => Module.Controller!;
    private static PlayPage Play => (PlayPage)Ui.GetPage<PlayPageLogic>(UIType.PlayPage)!.BaseUI;

    private static List<string[]> ScrShows(string name) => ServiceKits.Analytics.Sent.Where(e => e.Name == "scr_show" && (string)e.Params["scr_name"] == name)
        .Select(e => new[] { (string)e.Params["scr_name"], (string)e.Params["source"] }).ToList();

    /// <summary>The screen point at the centre of a rectangle.</summary>
    /// <summary>Steps frames until the condition holds, giving the piece generator's worker real time between them.</summary>
    private bool Until(Func<bool> done, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Host.Step();
            if (GameManager.Instance?.UIMgr is { } ui)
                foreach (var page in DeveloperOnlyPages)
                    if (ui.IsPageOpen(page)) _developerPagesSeen.Add(page);
            Thread.Sleep(0);
        }
        return done();
    }

    private bool CurtainGone() => !Ui.IsTransitionRunning;

    /// <summary>The update dialogs and the remote questionnaire's pages: only the developer panel opens them.</summary>
    private static readonly UIType[] DeveloperOnlyPages =
        [UIType.VersionUpdateTipDialog, UIType.VersionUpdateForceDialog, UIType.SurveyGuide, UIType.SurveyFinish, UIType.SurveyMain];

    private readonly HashSet<UIType> _developerPagesSeen = new();

    private void TapPlay()
    {
        var home = (Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        Host.Tap(OnScreen(home.PlayBtnTrans));
        Assert.True(Ui.IsTransitionRunning);
        Assert.True(Until(() => Ui.IsPageOpen(UIType.PlayPage) && CurtainGone()), "the play page did not open");
        Assert.False(Ui.IsPageOpen(UIType.HomePage));
    }

    private static bool TakesMoves =>
        Module.Controller is { } c && c.CurrentState is EGameState.Idle or EGameState.Guide && !Ui.IsTransitionRunning;

    /// <summary>The cells where the piece of <paramref name="slot"/> fits, first the lowest rows.</summary>
    private static List<Vector2Int> FittingCells(int slot)
    {
        var cells = new List<Vector2Int>();
        var test = new TestFillRet();
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                Module.Handler.TestFillToBoard(slot, x, y, test);
                if (test.CanFill) cells.Add(new Vector2Int(x, y));
            }
        return cells;
    }

    /// <summary>Drags the piece of <paramref name="slot"/> with the pointer and drops it over <paramref name="cell"/>.</summary>
    private void Drag(int slot, Vector2Int cell)
    {
        var view = Play.SlotViews[slot];
        var from = RectTransformUtility.WorldToScreenPoint(Ui.UICamera, view.transform.position);
        Host.PointerPress(from);
        Host.Run(3);
        var to = BoardDragRig.FingerFor(view, Play.BoardView, cell);
        for (int i = 1; i <= 4; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / 4f));
            Host.Step();
        }
        Host.Step();
        Host.PointerRelease();
        Host.Run(2);
    }

    /// <summary>
    /// One move as a player makes it: the first piece that fits anywhere, tried cell by cell until the game takes it
    /// (the tutorial takes only its own cell). False when no piece fits.
    /// </summary>
    private bool MakeMove()
    {
        Assert.True(Until(() => TakesMoves || Ui.IsPageOpen(UIType.ResultPage) || Ui.IsPageOpen(UIType.RevivalDialog)), "the game stopped taking moves");
        if (!TakesMoves) return false;
        Host.Run(30);                                              // a new hand's born animation
        for (int slot = 0; slot < 3; slot++)
        {
            if (Play.SlotViews[slot].IsEmpty || Module.Handler.SlotHandler.GetSlot(slot).IsEmpty) continue;
            foreach (var cell in FittingCells(slot))
            {
                int score = Module.Handler.Score.GetScore();
                Drag(slot, cell);
                Until(() => TakesMoves || Module.Handler.Score.GetScore() != score || Controller.CurrentState != EGameState.Idle, 5);
                if (Module.Handler.Score.GetScore() != score) return true;
                if (!TakesMoves) return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_player_goes_from_a_fresh_install_through_a_whole_game_and_back_and_a_new_process_resumes_the_game()
    {
        // Loading page, then the consent dialog over it; Accept is tapped where it shows.
        int requestsBefore = Utils.HttpHelper.RequestsSent;
        _boot.Start(consented: false, country: "DE");
        Host.Run(3);
        Assert.NotNull(Object.FindObjectOfType<LoadingUI>());
        Assert.True(Until(() => GameManager.Instance?.UIMgr?.IsPageOpen(UIType.PrivacyPolicy) == true), "no consent dialog");
        Host.RunSeconds(0.5);
        var privacy = (PrivacyDialog)Ui.GetPage<PrivacyDialogLogic>(UIType.PrivacyPolicy)!.BaseUI;
        Host.Tap(OnScreen(privacy.ComfirmBtnTrans));
        Assert.True(PrivacyPolicyManager.IsAgreed());

        // The first-launch questionnaire over the loading page: three answers by taps, each saved at once.
        _boot.AnswerSurvey(age: 2, gender: 2, played: 1);
        var survey = global::Store.StoreRoot.Inst.LocalSurveyData;
        Assert.True(survey.Finished);
        Assert.Equal((2, 2, 1), (survey.AgeAnswer, survey.GenderAnswer, survey.EverPlayed));
        Assert.Equal(["1 2", "2 2", "3 1"], ServiceKits.Analytics.Sent.Where(e => e.Name == "question_click")
            .Select(e => e.Params["question_id"] + " " + e.Params["answer_text"]));

        _boot.RunToHome();
        Assert.Contains(["home_scr", "loading_scr"], ScrShows("home_scr"));
        // The home dog plays one of its home idle motions.
        Host.Step();
        var dog = ((Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI).PetPetView;
        Assert.Same(dog.DefaultAnim, dog.Current);
        Assert.Contains(dog.PlayingName, PetAnimHomeConfigHelper.GetAnimList(PetAnimHomePageDefine.StateDayTime, PetAnimHomePageDefine.TypeIdle)!
            .Select(m => m.AnimName));
        Host.RunSeconds(3.5);                                      // the splash has faded out

        // Play: the play page by scene change, the first game starts with the tutorial.
        TapPlay();
        Assert.Contains(["main_scr", "home_scr"], ScrShows("main_scr"));
        Assert.Equal("first_home_scr", ServiceKits.Analytics.Sent.Last(e => e.Name == "new_game_start").Params["source"]);
        string firstGame = Module.Handler.Data.GameId;

        // A bot drags pieces until the game is over; a revival offer is left to run out.
        int moves = 0, refused = 0;
        while (!Ui.IsPageOpen(UIType.ResultPage))
        {
            Assert.True(moves < 400, "the game did not end");
            if (MakeMove())
            {
                moves++;
                refused = 0;
                continue;
            }
            // No piece was taken: the tutorial may still be showing its last step, or the game is ending.
            Assert.True(++refused < 20, $"no move taken and no result page ({moves} moves, state {Module.Controller?.CurrentState})");
            Until(() => Ui.IsPageOpen(UIType.ResultPage), 0.5);
        }
        Assert.True(moves >= 4);
        // A whole game with the default settings opens no update dialog and no questionnaire page, and asks no server.
        Assert.Empty(_developerPagesSeen);
        Assert.Equal(requestsBefore, Utils.HttpHelper.RequestsSent);
        Assert.False(Ui.IsPageOpen(UIType.RevivalDialog));
        var final = Play.GameView.LastResultArgs!;
        Assert.Equal(Module.Handler.Score.GetScore(), final.Score);
        // The result dog and its pennant play the show of an ordinary end or of a record, then its idle.
        var resultPet = ((Result)Ui.GetPage<ResultLogic>(UIType.ResultPage)!.BaseUI).PetPetController;
        Host.Step();
        string showAnim = final.HasBreakRecord ? ResultPagePetController.RecordShowAnim : ResultPagePetController.ScoreShowAnim;
        string idleAnim = final.HasBreakRecord ? ResultPagePetController.RecordIdleAnim : ResultPagePetController.ScoreIdleAnim;
        Assert.Equal(showAnim, resultPet._skeletonGraphic!.AnimationState.GetCurrent(0)!.Animation.name);
        Assert.Equal(showAnim, resultPet._flagSkeletonGraphic!.AnimationState.GetCurrent(0)!.Animation.name);
        Assert.True(Until(() => resultPet._skeletonGraphic.AnimationState.GetCurrent(0)!.Animation.name == idleAnim, 4), "the result dog did not go idle");
        Assert.Equal(idleAnim, resultPet._flagSkeletonGraphic.AnimationState.GetCurrent(0)!.Animation.name);

        // The result page counts up to the final score, then shows its buttons.
        var result = (Result)Ui.GetPage<ResultLogic>(UIType.ResultPage)!.BaseUI;
        Assert.True(Until(() => result.RestartBtnGo.activeSelf), "the result buttons did not show");
        var shown = final.HasBreakRecord ? result.BreakScoreText : result.ResultScoreText;
        Assert.Equal(final.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.text);

        // A new player's first game over offers the classic tutorial once; No leaves the result page to answer.
        Host.RunSeconds(1.0);
        if (Ui.IsPageOpen(UIType.EnterGuideTipDialog))
        {
            var offer = (EnterGuideTipDialog)Ui.GetPage<EnterGuideTipDialogLogic>(UIType.EnterGuideTipDialog)!.BaseUI;
            Host.Tap(OnScreen((RectTransform)offer.NoBtn.transform));
            Assert.True(Until(() => !Ui.IsPageOpen(UIType.EnterGuideTipDialog)), "the tutorial offer did not close");
            Host.RunSeconds(0.5);
        }

        // Restart: a new game under the curtain, on the same play page.
        Host.Tap(OnScreen(result.RestartBtnTrans));
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.ResultPage) && CurtainGone()), "Restart did not close the result page");
        Assert.True(Ui.IsPageOpen(UIType.PlayPage));
        Assert.NotEqual(firstGame, Module.Handler.Data.GameId);
        Assert.Equal("ending_scr", ServiceKits.Analytics.Sent.Last(e => e.Name == "new_game_start").Params["source"]);
        Assert.True(MakeMove());
        Assert.True(MakeMove());

        // Back at home through the settings dialog's Home button; the game is left running and saved.
        Host.RunSeconds(1.0);
        string running = Module.Handler.Data.GameId;
        int score = Module.Handler.Score.GetScore();
        Assert.True(score > 0);
        GoHomeThroughSettings();
        Assert.False(Ui.IsPageOpen(UIType.PlayPage));

        // Home after the first game: the pet-naming guide, its forced naming dialog, a name.
        var guides = GameManager.Instance!.DataMgr!.GuideStoreMgr;
        Assert.True(Until(() => Ui.IsPageOpen(UIType.NamePetGuideUI)), "the pet-naming guide did not open");
        Host.RunSeconds(0.5);
        var petGuide = (NamePetGuideUI)Ui.GetPage<NamePetGuideLogic>(UIType.NamePetGuideUI)!.BaseUI;
        Host.Tap(OnScreen(petGuide.FlexiableBtnTrans));
        Assert.True(Until(() => Ui.IsPageOpen(UIType.NamePetDialog)), "the naming dialog did not open");
        Host.RunSeconds(0.5);
        var naming = (NamePetDialog)Ui.GetPage<NamePetDialogLogic>(UIType.NamePetDialog)!.BaseUI;
        naming.NameAreaInputField.text = "Rex";
        Host.Tap(OnScreen(naming.YesTrans));
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.NamePetDialog)), "the naming dialog did not close");
        Assert.True(guides.IsGuideFinished(EGuideType.NamePetGuide));
        Assert.Equal("Rex", global::Store.StoreRoot.Inst.Pet.PetName);
        Host.RunSeconds(1.0);

        // A new process over the same folder: no consent dialog, and Play resumes the game left running.
        Host.Quit();
        _boot.Start(consented: false, country: "DE");
        _boot.RunToHome();
        Assert.False(Ui.IsPageOpen(UIType.PrivacyPolicy));
        // The named pet unlocks brain training: its guide opens over home, OK plays the unlock and shows the tab.
        Assert.True(Until(() => Ui.IsPageOpen(UIType.BrainTrainGuideUI)), "the brain guide did not open");
        Host.RunSeconds(1.0);
        var brainGuide = (BrainTrainingGuideUI)Ui.GetPage<BrainTrainGuideLogic>(UIType.BrainTrainGuideUI)!.BaseUI;
        Host.Tap(OnScreen((RectTransform)brainGuide.OkBtnBtn.transform));
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.BrainTrainGuideUI)), "the brain guide did not close");
        Host.RunSeconds(1.0);
        var home = (Home)Ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        Assert.Equal(HomePageLogic.BrainPageIndex, home.MainHomeView.GetCurIndex());
        Host.Tap(OnScreen((RectTransform)home.HomeTabElement.TabBtn!.transform));
        Host.RunSeconds(0.5);
        ServiceKits.Analytics.ClearSent();
        TapPlay();
        Assert.Equal(running, Module.Handler.Data.GameId);
        Assert.Equal(score, Module.Handler.Score.GetScore());
        Assert.DoesNotContain(ServiceKits.Analytics.Sent, e => e.Name == "new_game_start");
        Assert.True(MakeMove());

        // Home through the settings dialog's Home button: with the earlier guides done, the group invite opens, once.
        GoHomeThroughSettings();
        Assert.True(Until(() => Ui.IsPageOpen(UIType.JoinRuxaGroup)), "the group invite did not open");
        Host.RunSeconds(0.5);
        var invite = (JoinRuxaGroup)Ui.GetPage<JoinRuxaGroupDialogLogic>(UIType.JoinRuxaGroup)!.BaseUI;
        Host.Tap(OnScreen((RectTransform)invite.CloseBtn.transform));
        Assert.True(Until(() => !Ui.IsPageOpen(UIType.JoinRuxaGroup)), "the group invite did not close");
        Host.RunSeconds(0.5);
        TapPlay();
        GoHomeThroughSettings();
        Host.RunSeconds(2.0);
        Assert.False(Ui.IsPageOpen(UIType.JoinRuxaGroup));
        Assert.Single(ServiceKits.Analytics.Sent, e => e.Name == "dlg_show" && (string)e.Params["dlg_name"] == "join_fb_guide_dlg");
    }

    private void GoHomeThroughSettings()
    {
        Host.RunSeconds(0.5);
        Host.Tap(OnScreen(Play.SettingBtn.transform));
        Assert.True(Until(() => Ui.IsPageOpen(UIType.GameSettingDialog)), "the settings dialog did not open");
        Host.RunSeconds(0.5);
        var settings = (GameSettingDialog)Ui.GetPage<GameSettingsDialogLogic>(UIType.GameSettingDialog)!.BaseUI;
        Host.Tap(OnScreen(settings.HomeBtnTrans));
        Assert.True(Until(() => Ui.IsPageOpen(UIType.HomePage) && CurtainGone()), "did not get home");
    }
}
