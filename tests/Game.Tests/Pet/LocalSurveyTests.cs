/*
 * Runs the first-launch questionnaire inside whole launches of the game, with simulated analytics
 * and the saved answers. StartToDialog launches as a returning player who has not been surveyed
 * and waits for the dialog, Tap presses a real screen position, and Restart quits and launches
 * again over the same saved data. Questions and Shown turn the sent events and the visible page
 * into values that are easy to compare. Property changes are heard only after WatchProperties,
 * which is called again after each start.
 */
using AndroidSim.Kits;
using Engine;
using Engine.UI;
using Extras;
using Game.Tests.App;
using Game.Tests.Startup;
using Logic;
using Services;
using Store;
using UI;

namespace Game.Tests.Pet;

/// <summary>The first-launch questionnaire over a whole start: its dialog, answers, skip, back and later launches.</summary>
public sealed class LocalSurveyTests : IDisposable
{
    private readonly GameBoot _boot = new();
    /// <summary>
    /// Holds each property as name=value in the order it was set. Restart empties it, so afterwards
    /// it describes the new launch alone.
    /// </summary>
    private readonly List<string> _properties = new();

    public void Dispose() => _boot.Dispose();

    /// <summary>Hears the user properties the questionnaire sets on this boot's simulated analytics side.</summary>
    private void WatchProperties() => ServiceKits.Analytics.UserPropertySet += (name, value) => _properties.Add(name + "=" + value);

    private HeadlessHost Host => _boot.Host;
    private static UIManager Ui => GameManager.Instance!.UIMgr!;
    private static LocalSurveyData Data => StoreRoot.Inst.LocalSurveyData;
    private static LocalSurveyLogic Logic => Ui.GetPage<LocalSurveyLogic>(UIType.LocalSurveyDialog)!;
    private static LocalSurveyDialog View => (LocalSurveyDialog)Logic.BaseUI;

    /// <summary>A start of a player who has consented but not been through the questionnaire; waits for the dialog.</summary>
    private void StartToDialog(Action? beforeSurvey = null)
    {
        // The hook runs as each loading step begins. Acting on the survey manager's name gives
        // beforeSurvey the moment when the store is loaded but the questionnaire has not read it
        // yet.
        GameManager.StepStarting = name =>
        {
            if (name == nameof(LocalSurveyManager)) beforeSurvey?.Invoke();
        };
        _boot.Start(surveyed: false, finishedGuides: GameBoot.ReturningPlayer);
        WatchProperties();
        Assert.True(Host.RunUntil(() => GameManager.Instance?.UIMgr?.IsPageOpen(UIType.LocalSurveyDialog) == true, 600), "no questionnaire");
        // The dialog counts as open before it has settled, so half a second passes before buttons
        // are tapped.
        Host.RunSeconds(0.5);
    }

    private void Tap(Button button)
    {
        Host.Tap(GameBoot.OnScreen(button.transform));
        // A chosen answer stays on view for a moment before the next page comes. Waiting 0.7 s
        // puts the following check on that next page.
        Host.RunSeconds(0.7);
    }

    /// <summary>
    /// Gives each answer as question:option, so "1:6" is option 6 of question 1.
    /// </summary>
    private static List<string> Questions() =>
        ServiceKits.Analytics.Sent.Where(e => e.Name == "question_click").Select(e => e.Params["question_id"] + ":" + e.Params["answer_text"]).ToList();

    private static (bool Page1, bool Page2, bool Page3, bool Back, string Progress) Shown() =>
        (View.Page1Go.activeSelf, View.Page2Go.activeSelf, View.Page3Go.activeSelf, View.BackGo.activeSelf, View.ProcessText.text);

    private void Restart(Action? beforeSurvey = null)
    {
        Host.Quit();
        // Properties and sent events of the earlier launch are dropped, so a value found later was
        // sent by the new one.
        _properties.Clear();
        ServiceKits.Analytics.ClearSent();
        // The hook is replaced so that the first launch's beforeSurvey does not change the store
        // again. This method does not wait for the dialog, because a finished questionnaire never
        // shows one.
        GameManager.StepStarting = name =>
        {
            if (name == nameof(LocalSurveyManager)) beforeSurvey?.Invoke();
        };
        _boot.Start(surveyed: false, finishedGuides: GameBoot.ReturningPlayer);
        WatchProperties();
    }

    [Fact]
    public void The_dialog_asks_the_age_first_with_six_options_and_every_answer_is_saved_at_once()
    {
        StartToDialog();
        Assert.Equal((true, false, false, false, "1/3"), Shown());
        Assert.Equal(6, View.Page1Go.transform.childCount);
        Assert.Equal("How old are you?", View.QuestionText.text);
        Assert.Contains(ServiceKits.Analytics.Sent, e => e.Name == "dlg_show" && (string)e.Params["dlg_name"] == "question_dlg");
        Assert.All(new[] { View.Under45Btn, View.AgeNotSayBtn }, b => Assert.True(((RectTransform)b.transform).rect.height >= 120f));

        Tap(View.AgeNotSayBtn);
        Tap(View.GenderNotToSayBtn);
        Assert.Equal(["1:6", "2:4"], Questions());
        // Answers go to a single analytics platform and to no other.
        Assert.All(ServiceKits.Analytics.Sent.Where(e => e.Name == "question_click"), e => Assert.Equal((int)AnalyticsPlatform.Qelvorn, e.Platforms));
        Assert.Empty(_properties);                                          // "prefer not to say" sets no property
        Assert.Equal((false, false, true, true, "3/3"), Shown());
        // The answers are on disk already: a new process over the folder opens on the third question.
        Restart();
        Assert.True(Host.RunUntil(() => GameManager.Instance?.UIMgr?.IsPageOpen(UIType.LocalSurveyDialog) == true, 600));
        Host.RunSeconds(0.5);
        Assert.Equal((false, false, true, true, "3/3"), Shown());
        // Age and gender came back from disk, and -1 marks the question that has no answer yet.
        Assert.Equal((6, 4, -1), (Data.AgeAnswer, Data.GenderAnswer, Data.EverPlayed));
        Tap(View.NoBtn);
        Assert.True(Data.Finished);
        // The progress names the question to show next, so after the third answer it is 4, one
        // past the end.
        Assert.Equal(4, Data.CurrentProgress);
        _boot.RunToHome();
    }

    [Fact]
    public void Back_from_the_gender_page_and_a_new_age_sends_question_one_again_and_the_gender_page_follows()
    {
        StartToDialog();
        Tap(View.Under45Btn);
        Assert.Equal(["age=0-45"], _properties);
        Assert.True(View.Page2Go.activeSelf);
        Tap(View.BackBtn);
        Assert.Equal((true, false, false, false, "1/3"), Shown());
        // Going back shows the age page with no option marked, although the earlier answer is
        // still saved.
        Assert.False(LocalSurveyLogic.IsSelected(View.Under45Btn));
        Assert.Equal(2, Data.CurrentProgress);                               // back does not change the saved progress
        // The tap is made without the helper, whose 0.7 s would skip the short time in which the
        // chosen button is marked and disabled.
        Host.Tap(GameBoot.OnScreen(View.Age65Btn.transform));
        Host.Step();
        Assert.True(LocalSurveyLogic.IsSelected(View.Age65Btn));             // the selected look while the next page waits
        Assert.False(View.Age65Btn.interactable);
        Host.RunSeconds(0.7);
        // The second choice is sent as another answer to question 1, while the saved data keeps
        // only the latest, option 4.
        Assert.Equal(["1:1", "1:4"], Questions());
        Assert.Equal(4, Data.AgeAnswer);
        Assert.Equal((false, true, false, true, "2/3"), Shown());
        Assert.Equal(["age=0-45", "age=65-74"], _properties);
    }

    [Fact]
    public void Skip_after_the_age_ends_the_questionnaire_and_later_launches_only_send_the_age_again()
    {
        StartToDialog();
        Tap(View.Age45Btn);
        Tap(View.SkipBtn);
        Assert.True(Data.Finished);
        // A skipped question keeps -1, which differs from "prefer not to say", saved as option 4.
        Assert.Equal(-1, Data.GenderAnswer);
        Assert.Contains(ServiceKits.Analytics.Sent, e => e.Name == "btn_click" && (string)e.Params["btn_name"] == "close_btn"
            && (string)e.Params["source"] == "question_dlg");
        _boot.RunToHome();

        Restart();
        _boot.RunToHome();
        Assert.False(Ui.IsPageOpen(UIType.LocalSurveyDialog));
        // The list was emptied by Restart, so this one entry comes from the second launch. No
        // gender is sent, because none was given.
        Assert.Equal(["age=45-54"], _properties);
    }

    [Fact]
    public void A_finished_questionnaire_ends_the_step_at_once_without_the_half_second_wait()
    {
        // This test starts no game: it sets up the kits, then the store, then the manager, in the
        // order in which each needs the one before.
        Game.Testing.SimulatedKits.Start();
        WatchProperties();
        StoreRoot.Inst = new StoreRoot();
        StoreRoot.Inst.Init();
        StoreRoot.Inst.LocalSurveyData.Finished = true;
        StoreRoot.Inst.LocalSurveyData.GenderAnswer = 2;
        var mgr = new LocalSurveyManager();
        mgr.Init();
        // A false from the first MoveNext means that the coroutine ended without yielding once, so
        // loading loses no frame to it.
        Assert.False(mgr.CheckLocalSurvey().MoveNext());
        // The saved gender is sent even though no dialog opens, and the missing age sends nothing.
        Assert.Equal(["gender=female"], _properties);
        // There are three questions, so asking for a fourth gives the same -1 as an unanswered
        // one.
        Assert.Equal(-1, mgr.GetAnswer(4));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void A_saved_progress_outside_the_three_questions_opens_the_age_page(int progress)
    {
        // The progress must be written in the hook: any earlier and the store is not loaded, any
        // later and the dialog has already chosen its page.
        StartToDialog(() => StoreRoot.Inst.LocalSurveyData.CurrentProgress = progress);
        Assert.Equal((true, false, false, false, "1/3"), Shown());
    }

    [Fact]
    public void A_dialog_closed_unfinished_lets_loading_go_on_and_asks_again_at_the_next_launch()
    {
        using var log = new LogCapture();
        StartToDialog();
        Tap(View.Age55Btn);
        // The page is closed from outside, with neither an answer to the last question nor a skip,
        // so Finished stays false.
        Ui.ClosePage(UIType.LocalSurveyDialog);
        _boot.RunToHome();
        Assert.Single(log.Of(LogType.Error), e => e.Contains("[LocalSurvey]"));
        Assert.False(Data.Finished);

        Restart();
        Assert.True(Host.RunUntil(() => GameManager.Instance?.UIMgr?.IsPageOpen(UIType.LocalSurveyDialog) == true, 600));
        Host.RunSeconds(0.5);
        // The age given before the close was saved, so the next launch continues with the gender
        // question.
        Assert.Equal((false, true, false, true, "2/3"), Shown());
    }

    [Fact]
    public void When_the_dialog_cannot_open_the_step_logs_one_error_and_loading_goes_on()
    {
        using var log = new LogCapture();
        // The dialog's view has no template to be made from.
        var assets = (Dictionary<string, string>)global::Res.ResDefine.UIAssets;
        // The path is kept so that the entry can be put back unchanged.
        string path = assets[nameof(LocalSurveyDialog)];
        try
        {
            assets.Remove(nameof(LocalSurveyDialog));
            _boot.Start(surveyed: false, finishedGuides: GameBoot.ReturningPlayer);
        WatchProperties();
            _boot.RunToHome();
            // Exactly one error is expected: the step reports the failure once and does not try
            // again during this launch.
            Assert.Single(log.Of(LogType.Error), e => e.Contains("[LocalSurvey]"));
            Assert.False(Data.Finished);
        }
        finally
        {
            // The asset table is static and shared by all tests, so the entry is restored even
            // when an assertion fails.
            assets[nameof(LocalSurveyDialog)] = path;
        }
    }
}
