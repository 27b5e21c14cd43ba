using AndroidSim.Kits;
using Engine;
using Engine.UI;
using Logic;
using Services;
using UI;

namespace Game.Tests.UI;

/// <summary>The launch splash's fades and the consent dialog of a first start.</summary>
public sealed class StartupScreensTests : IDisposable
{
    private const float Frame = 1f / 60f;

    public void Dispose()
    {
        // The splash tests run no boot: in a process where they come first, the kits do not exist yet.
        if (ServiceKits.Analytics is { } analytics) analytics.EventSent -= OnEvent;
        EngineRuntime.Reset();
    }

    // --- the splash ------------------------------------------------------------------------------------------

    /// <summary>
    /// When <see cref="LoadingUI.EndLoading"/> is called (seconds after the splash first ran), when the fade-out
    /// starts (never before the 2.4 s fade-in ends) and so when the splash is gone (1 s after that).
    /// </summary>
    [Theory]
    [InlineData(0.0, 2.4)]   // asked before the first frame: waits for the whole fade-in
    [InlineData(1.0, 2.4)]   // asked mid fade-in: waits for its end
    [InlineData(3.0, 3.0)]   // asked after it: fades out at once
    public void The_splash_fades_the_icon_in_then_fades_out_and_goes(double endAt, double fadeOutAt)
    {
        var host = new HeadlessHost();
        var splash = StartupTemplates.BuildLoading().GetComponent<LoadingUI>()!;
        splash.StartLoading(0);
        if (endAt == 0) splash.EndLoading();
        host.Step();
        float start = Time.time;
        double Since() => Time.time - start;

        void EndWhenDue()
        {
            if (endAt > 0 && !splash.EndRequested && Since() >= endAt - Frame / 2) splash.EndLoading();
        }
        Assert.True(splash.IsLoading);
        host.RunUntil(() => { EndWhenDue(); return Since() >= 0.8 - 2 * Frame; });
        Assert.Equal(0f, splash._icon!.color.a);                      // the icon waits 0.8 s unseen
        host.RunUntil(() => { EndWhenDue(); return Since() >= 1.2; });
        Assert.InRange(splash._icon.color.a, 0.5f, 0.9f);             // halfway through its fade-in (eased out)
        Assert.Equal(splash._icon.color.a, splash._iconGroup!.alpha);
        Assert.True(host.RunUntil(() => { EndWhenDue(); return !splash.IsLoading; }, 400));
        Assert.InRange(Since(), 2.4 - Frame, 2.4 + 2 * Frame);
        Assert.True(splash._icon.color.a > 0.9f);                      // fully in; an early end fades from this frame on
        Assert.True(splash._phone!.color.a > 0.9f);
        host.RunUntil(() => { EndWhenDue(); return splash.EndRequested; });

        host.RunUntil(() => Since() >= fadeOutAt + 0.4);
        Assert.InRange(splash._phone!.color.a, 0.1f, 0.5f);          // the fade-out is halfway (eased out)
        Assert.Equal(splash._phone.color.a, splash._icon.color.a, 0.01f);
        host.RunUntil(() => Since() >= fadeOutAt + 0.9);
        Assert.True(splash);                                           // faded out, still there
        Assert.True(splash._phone.color.a < 0.01f);
        Assert.True(host.RunUntil(() => !splash, 30));
        Assert.InRange(Since(), fadeOutAt + 1.0 - Frame, fadeOutAt + 1.0 + 3 * Frame);
    }

    [Fact]
    public void The_splash_draws_above_dialogs_and_the_curtain_and_below_the_overlay_layer()
    {
        var host = new HeadlessHost();
        var canvas = StartupTemplates.BuildLoading().GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.InRange(canvas.sortingOrder, (int)UILayer.Transition + 1, (int)UILayer.Overlay - 1);
    }

    /// <summary>
    /// Home opens under the splash while it is still opaque: until its fade-out starts a tap on Play and the Back key
    /// reach nothing; from the fade-out on the home page takes them.
    /// </summary>
    [Fact]
    public void The_splash_takes_taps_and_Back_until_its_fade_out_starts()
    {
        Startup.GameBoot.InstallVersion("1.1.5");   // no brain unlock dialog opens over home
        using var boot = new Startup.GameBoot();
        boot.Start(finishedGuides: Startup.GameBoot.ReturningPlayer);
        boot.RunToHome();
        var host = boot.Host;
        var ui = GameManager.Instance!.UIMgr!;
        var splash = Engine.Object.FindObjectOfType<LoadingUI>()!;
        var home = (Home)ui.GetPage<HomePageLogic>(UIType.HomePage)!.BaseUI;
        Assert.True(splash.TakesInput);
        Assert.True(splash._phone!.color.a > 0.99f);

        host.Tap(Startup.GameBoot.OnScreen(home.PlayBtnTrans));
        host.PressKey(KeyCode.Escape);
        host.Run(2);
        host.PressKey(KeyCode.Escape);
        host.Run(2);
        Assert.False(ui.IsTransitionRunning);
        Assert.False(ui.IsPageOpen(UIType.QuitGameDialog));
        Assert.Equal(-1, home.MainHomeView.GetCurIndex());

        Assert.True(host.RunUntil(() => !splash.TakesInput, 400));
        Assert.True(splash._phone.color.a > 0.9f);                   // the fade-out has only begun
        host.PressKey(KeyCode.Escape);
        host.Run(2);
        Assert.Equal(HomePageLogic.HomePageIndex, home.MainHomeView.GetCurIndex());
        host.Tap(Startup.GameBoot.OnScreen(home.PlayBtnTrans));
        Assert.True(ui.IsTransitionRunning);
    }

    // --- the consent dialog on a first start ------------------------------------------------------------------

    private readonly List<(AnalyticsEvent Event, bool Agreed)> _clicks = new();

    private void OnEvent(AnalyticsEvent e)
    {
        if (e.Name == "btn_click") _clicks.Add((e, PrivacyPolicyManager.IsAgreed()));
    }

    [Fact]
    public void A_first_start_holds_on_the_consent_dialog_Back_leaves_it_open_and_Accept_records_consent_before_its_click()
    {
        using var boot = new Startup.GameBoot();
        var launcher = boot.Start(consented: false, country: "DE");
        var host = boot.Host;
        Assert.True(host.RunUntil(() => GameManager.Instance?.UIMgr?.IsPageOpen(UIType.PrivacyPolicy) == true, 600));
        var ui = GameManager.Instance!.UIMgr!;
        host.RunSeconds(0.5);
        Assert.False(launcher.Finished);
        Assert.False(ui.IsPageOpen(UIType.HomePage));
        var show = Assert.Single(ServiceKits.Analytics.Sent, e => e.Name == "dlg_show");
        Assert.Equal(["terms_policy_dlg", "auto", "home_scr"], new[] { "dlg_name", "timing", "source" }.Select(k => (string)show.Params[k]));

        host.PressKey(KeyCode.Escape);
        host.RunSeconds(0.5);
        Assert.True(ui.IsPageOpen(UIType.PrivacyPolicy));
        Assert.False(PrivacyPolicyManager.IsAgreed());

        // A player who reads for longer than start-up's wait limit still holds start-up: home does not open under it.
        host.RunSeconds(GameManager.StartupWaitLimitSeconds + 2);
        Assert.False(launcher.Finished);
        Assert.False(ui.IsPageOpen(UIType.HomePage));

        // The Accept button is tapped where it shows: the dialog draws above the splash.
        ServiceKits.Analytics.EventSent += OnEvent;
        var view = (PrivacyDialog)ui.GetPage<PrivacyDialogLogic>(UIType.PrivacyPolicy)!.BaseUI;
        host.Tap(Startup.GameBoot.OnScreen(view.ComfirmBtnTrans));

        var click = Assert.Single(_clicks);
        Assert.Equal("yes_btn", click.Event.Params["btn_name"]);
        Assert.Equal("terms_policy_dlg", click.Event.Params["source"]);
        Assert.True(click.Agreed);                                     // the consent was recorded before the click event
        Assert.Equal(1, PlayerPrefs.GetInt(PrivacyPolicyDefine.AcceptedKey));

        // Then the first-launch questionnaire, answered by taps.
        Assert.False(launcher.Finished);
        boot.AnswerSurvey();
        boot.RunToHome();
        Assert.True(ui.IsPageOpen(UIType.HomePage));
        Assert.False(ui.IsPageOpen(UIType.PrivacyPolicy));
    }
}
