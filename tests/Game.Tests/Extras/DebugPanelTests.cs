/*
 * Runs the developer panel and its hooks against the whole game on a headless host. Each test
 * boots to the home page as a returning player, creates the panel, and then works through key
 * presses, taps or direct panel calls. Screen changes need host frames, so most actions are
 * followed by a short run before the views are read. The play page test goes on from home through
 * OpenPlay, because the game hooks only work while a classic game exists.
 */
using DebugTools;
using Engine;
using Extras;
using Logic;
using Presentation;
using Store;
using UI;
using UI.Survey;

namespace Game.Tests.Extras;

/// <summary>The developer panel and the hooks on the real game: home, the play page, the sample survey.</summary>
public sealed class DebugPanelTests : IDisposable
{
    private readonly Startup.GameBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _boot.Host;
    private static UIManager Ui => GameManager.Instance!.UIMgr!;
    /// <summary>
    /// Looked up afresh on each access, so it follows the current page; it can be used only after
    /// the play page has been opened.
    /// </summary>
    private static GameView View => ((PlayPage)Ui.GetPage<PlayPageLogic>(UIType.PlayPage)!.BaseUI).GameView;

    private DebugPanel BootToHome()
    {
        _boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        _boot.RunToHome();
        Host.RunSeconds(3.5);
        return DebugPanel.Create();
    }

    private void OpenPlay()
    {
        // The guide is entered as finished before the scene change, so the play page finds it done
        // when it opens.
        StoreRoot.Inst.Guide.ElementData.Add(new GuideElementData { Id = global::Game.Classic.GameController.FirstGameGuide, Finished = true });
        Ui.ChangeScene(UIType.PlayPage, null, "home_scr");
        // Being open is not enough: the transition must have ended too before the views are used.
        Assert.True(Host.RunUntil(() => Ui.IsPageOpen(UIType.PlayPage) && !Ui.IsTransitionRunning, 300));
        Host.RunSeconds(1.0);
    }

    [Fact]
    public void F12_toggles_the_panel_and_its_game_hooks_refuse_without_a_game()
    {
        var panel = BootToHome();
        Assert.False(panel.IsShown);
        Host.PressKey(KeyCode.F12);
        Assert.True(panel.IsShown);
        // At home there is no classic game, so the call must end in a message on the panel and not
        // in an exception.
        panel.Preset(1);
        Assert.Contains("no classic game is running", panel.LastMessage);
        Host.PressKey(KeyCode.F12);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void The_sample_survey_opens_on_its_first_page_with_the_question_its_options_and_one_of_three()
    {
        var panel = BootToHome();
        Assert.True(panel.OpenSampleSurvey());
        Host.RunSeconds(0.5);
        Assert.True(Ui.IsPageOpen(UIType.SurveyMain));
        var page = Ui.GetPage<SurveyLogic>(UIType.SurveyMain)!;
        Assert.Equal("1/3", page.View.ProgressTextText.text);
        var question = Assert.Single(page.SinglePages);
        Assert.Equal("When do you usually play?", question.Title);
        // Only active option views are compared, so inactive ones in the list do not count.
        Assert.Equal(["In the morning", "During a break", "Before sleeping", "Another time"],
            question.Options.Where(o => o.IsActive).Select(o => o.Label));
        Assert.True(page.View.NextGrayGo.activeSelf);

        // A tap on the second option chooses it, and only it.
        Host.Tap(Startup.GameBoot.OnScreen(question.Options[1].transform));
        Host.Step();
        Assert.Equal([false, true, false, false], question.Options.Where(o => o.IsActive).Select(o => o.IsSelected));

        // Choosing the free-text option shows its field; Next goes to the multiple choice, two of four.
        Host.Tap(Startup.GameBoot.OnScreen(question.Options[3].transform));
        Host.Step();
        Assert.True(question.Options[3].InputShown);
        Assert.True(page.View.NextNormalGo.activeSelf);
        Host.Tap(Startup.GameBoot.OnScreen(page.View.NextNormalTrans));
        Host.Run(3);
        // The first page said 1/3 and this one says 2/4: one page is behind and three are left
        // counting this one, so the chosen answer led onto a longer way than the shortest.
        Assert.Equal("2/4", page.View.ProgressTextText.text);
        Assert.False(question.IsActive);
        var multiple = Assert.Single(page.MultiplePages);
        Assert.Equal(5, multiple.Options.Count(o => o.IsActive));
    }

    [Fact]
    public void On_the_play_page_the_hooks_draw_the_scores_the_preset_and_the_pets_heart_state()
    {
        var panel = BootToHome();
        OpenPlay();
        var hooks = GameManager.Instance!.BasicModule!.Controller!.DebugHandler;
        // Read before the hook runs, so the check is on the 100 points added and does not depend
        // on the starting score.
        int score = GameManager.Instance.BasicModule.Handler.Score.GetScore();
        panel.Score(100);
        Assert.Equal(score + 100, View.score.Shown);
        hooks.SetUIBestScore(4321);
        Assert.Equal(4321, View.bestScore.ScorePanel.Shown);

        // The combo is set before the preset is applied, and the pet is read after it: combo 2
        // gives state 1, and combo 0 further down gives state 0.
        hooks.SetCombo(2);
        panel.Preset(3);
        Assert.Equal("preset 3", panel.LastMessage);
        Host.Run(2);
        Assert.Equal(1, View.Pet.CurrentState);                       // the heart state: the combo is above one
        // Blocks beneath a SlotView are left out, so only bricks lying on the board are counted
        // against the preset.
        Assert.Equal(BrickCount(BoardSet.Get(3).Board), View.BoardView.GetComponentsInChildren<BlockView>().Count(b => b.GetComponentInParent<SlotView>() == null));
        hooks.SetCombo(0);
        panel.Preset(1);
        Assert.Equal(0, View.Pet.CurrentState);
    }

    /// <summary>
    /// Adds the marks up, which equals the number of bricks as long as a marked cell holds 1 and an
    /// empty one 0.
    /// </summary>
    private static int BrickCount(int[,] marks)
    {
        int n = 0;
        foreach (int v in marks) n += v;
        return n;
    }
}
