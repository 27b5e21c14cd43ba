using AndroidSim.Kits;
using AndroidSim.Device;
using Engine;
using Game.Tests.Store;
using Logic;
using Logic.Message;
using Services;

namespace Game.Tests.Startup;

/// <summary>
/// The whole game on the headless host over a temporary data folder and the repository's assets: builds the first
/// scene (again for a restart, keeping the data folder) and cleans every process-wide trace up afterwards.
/// </summary>
internal sealed class GameBoot : IDisposable
{
    private readonly TempFolder _data = new();

    public HeadlessHost Host { get; private set; } = null!;
    public string DataPath => _data.Path;

    /// <summary>
    /// A cold start up to (not through) the first frame; the launcher is returned. Unless <paramref name="consented"/>
    /// is false the player has already agreed to the terms, so the consent dialog does not open; unless
    /// <paramref name="surveyed"/> is false the first-launch questionnaire counts as done too. The device is in
    /// <paramref name="country"/> ("US", where no dialog opens, unless a test asks), whatever the machine's locale.
    /// </summary>
    public Launcher.Launcher Start(bool traceStartup = false, bool consented = true, global::UI.EGuideType[]? finishedGuides = null,
        bool surveyed = true, string country = "US")
    {
        Prepare(traceStartup, consented, finishedGuides, surveyed, country);
        return Launcher.FirstScene.Build();
    }

    /// <summary>The replay viewer over <paramref name="data"/> instead of the launcher, up to (not through) its first frame.</summary>
    public Addons.PlayerReplaySystem.Runtime.Player.ReplayScene StartReplay(Addons.PlayerReplaySystem.Runtime.Data.ReplayJsonData data, string name = "test.json")
    {
        Prepare(false, true, null, true, "US");
        return Addons.PlayerReplaySystem.Runtime.Player.ReplayScene.Build(data, name, quitAtEnd: false);
    }

    private void Prepare(bool traceStartup, bool consented, global::UI.EGuideType[]? finishedGuides, bool surveyed, string country)
    {
        Host = new HeadlessHost();
        // The classic game's code is compiled once per test process and waited for here, as it has been for a player
        // who taps Play after home's first second or so: a scene change to the play page makes the page from its
        // next frame on, whatever the test's order.
        global::UI.PlayCodeWarmUp.StartClassic().Join();
        // A new process starts with empty resource caches: a template an earlier test found missing is looked up anew.
        global::Res.ResManager.ResetForTests();
        Application.SetDataPath(_data.Path);
        // Each boot is a new process start: the consent is read from this data folder's preferences again.
        PrivacyPolicyManager.ResetForTests();
        if (consented) PrivacyPolicyManager.Agree();
        // Whoever has consented has also been through the first-launch questionnaire, unless a test asks otherwise.
        if (consented && surveyed) global::Data.DebugSettings.LocalSurveyDone = true;
        Application.SetAssetsPath(StoreTestKit.AssetsFolder());
        DeviceClasses.Register();
        ServiceKits.Register();
        ServiceKits.NativeUtil.Country = country;
        ServiceKitState.ResetForTests();
        Messager.Clear();
        GameManager.Instance = null;
        GameManager.StartupTrace = traceStartup ? new List<string>() : null;
        ServiceKits.Analytics.ClearSent();
        if (finishedGuides != null)
        {
            // The save already records these guides as done when the guide manager starts.
            GameManager.StepStarting = name =>
            {
                if (name != nameof(global::UI.GuideManager)) return;
                var store = GameManager.Instance!.DataMgr!.GuideStoreMgr;
                foreach (var guide in finishedGuides) store.SetGuideFinish(guide);
            };
        }
    }

    /// <summary>
    /// A player past every first-run guide whose install has no brain training (1.1.5 or later): home opens with no
    /// guide or invite over it.
    /// </summary>
    public static readonly global::UI.EGuideType[] ReturningPlayer =
    [
        global::UI.EGuideType.FirstGameGuide, global::UI.EGuideType.NewUserStartGameGuide, global::UI.EGuideType.NamePetGuide,
        global::UI.EGuideType.JoinRuxaGroup,
    ];

    /// <summary>Makes this run's install version <paramref name="version"/>, as the command-line override does.</summary>
    public static void InstallVersion(string version) =>
        CommandLineOptions.Current = CommandLineOptions.Parse(["--install-version", version]);

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, for an answer that comes from a kit's own thread: it waits on
    /// real time (at most 5 s), not on a frame count.
    /// </summary>
    public static void RunUntilAnswered(HeadlessHost host, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), what);
            host.Run(1);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the launcher has opened the home page.</summary>
    public Launcher.Launcher RunToHome()
    {
        var launcher = GameObject.Find("Launcher")!.GetComponent<Launcher.Launcher>()!;
        Assert.True(Host.RunUntil(() => launcher.Finished, 600), "start-up did not reach the home page");
        return launcher;
    }

    /// <summary>Runs frames until the launch splash has begun to fade out and no longer takes touches or Back.</summary>
    public void RunPastSplash() =>
        Assert.True(Host.RunUntil(() => Engine.Object.FindObjectOfType<global::UI.LoadingUI>() is not { TakesInput: true }, 600),
            "the launch splash kept the input");

    /// <summary>
    /// Waits for the first-launch questionnaire and answers its three questions by taps on the options (answer
    /// numbers from 1), each after the last one's half-second selected look; returns once the dialog has closed.
    /// </summary>
    public void AnswerSurvey(int age = 2, int gender = 1, int played = 1)
    {
        var ui = GameManager.Instance!.UIMgr!;
        Assert.True(Host.RunUntil(() => ui.IsPageOpen(global::UI.UIType.LocalSurveyDialog), 600), "the questionnaire did not open");
        Host.RunSeconds(0.5);
        var view = (global::UI.LocalSurveyDialog)ui.GetPage<global::Extras.LocalSurveyLogic>(global::UI.UIType.LocalSurveyDialog)!.BaseUI;
        global::Engine.UI.Button[][] pages =
        [
            [view.Under45Btn, view.Age45Btn, view.Age55Btn, view.Age65Btn, view.Age75Btn, view.AgeNotSayBtn],
            [view.MaleBtn, view.FemaleBtn, view.GenderNotBinaryBtn, view.GenderNotToSayBtn],
            [view.YesBtn, view.NoBtn],
        ];
        int[] answers = [age, gender, played];
        for (int q = 0; q < 3; q++)
        {
            Host.Tap(OnScreen(pages[q][answers[q] - 1].transform));
            Host.RunSeconds(0.7);
        }
        Assert.True(Host.RunUntil(() => !ui.IsPageOpen(global::UI.UIType.LocalSurveyDialog), 120), "the questionnaire did not close");
    }

    /// <summary>The middle of a UI node on the screen, through the running game's UI camera (where a tap hits it).</summary>
    public static Vector2 OnScreen(Transform node)
    {
        var corners = new Vector3[4];
        ((RectTransform)node).GetWorldCorners(corners);
        var screen = RectTransformUtility.WorldToScreenPoint(GameManager.Instance!.UIMgr!.UICamera, (corners[0] + corners[2]) * 0.5f);
        return new Vector2(screen.x, screen.y);
    }

    public void Dispose()
    {
        GameManager.StartupTrace = null;
        GameManager.StepStarting = null;
        CommandLineOptions.Current = new CommandLineOptions();
        Launcher.Launcher.RequestedLogLevel = null;
        GameManager.Instance = null;
        Messager.Clear();
        EngineRuntime.Reset();
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        ServiceKits.Folder?.WaitForWrites();   // the platform side's files are whole before the folder goes
        _data.Dispose();
    }
}
