/*
 * Routes button taps either to the running game's debug handler or to pages, dialogs and tools
 * outside it. Create puts the component on a persistent object, and the first Show(true) that
 * finds the UI canvas builds the buttons; after that, showing and hiding only switch the built
 * root on and off. Game actions go through WithGame, which looks the handler up again at each
 * press, so no reference to a finished game is kept. Their outcome goes to Say, which also serves
 * the survey and version actions. Links have to be registered before the build, because the button
 * list is read only then.
 */
using Config;
using Engine;
using Engine.UI;
using Logic;
using Presentation.Templates;
using Survey;
using Survey.Data;
using UI;
using UI.Survey;
using Utils;
using VersionUpdate.Runtime;
using static Engine.UI.ViewKit;

namespace DebugTools;

/// <summary>
/// The developer panel: a strip of buttons over every page, shown and hidden with F12, that only a developer start
/// (the desktop option "--debug-tools") creates. It reaches the classic debug hooks of the running game, the sample
/// survey, the version check and its two dialogs, and the other developer tools registered as links.
/// </summary>
public sealed class DebugPanel : MonoBehaviour
{
    public const string SampleSurveyPath = "Config/Survey/debug_sample_survey.json";
    public const KeyCode ToggleKey = KeyCode.F12;
    /// <summary>Above every page layer.</summary>
    public const int SortingOrder = (int)UILayer.Overlay + 500;

    /// <summary>
    /// Static, so links can be registered before a panel exists; Build turns them into buttons in
    /// this order.
    /// </summary>
    private static readonly List<(string Label, Action Open)> ExtraLinks = new();

    /// <summary>
    /// Null until Build succeeds, which is how Show knows there is still something to build. It
    /// hangs under the UI canvas, not under this object.
    /// </summary>
    private RectTransform? _root;
    private VersionUpdateManager? _versionCheck;
    /// <summary>
    /// The last value sent by ToggleEasy, not read back from the game; _bigBlocks works the same
    /// way for its switch.
    /// </summary>
    private bool _easy;
    private bool _bigBlocks;

    /// <summary>What the last action said (also logged).</summary>
    public string LastMessage { get; private set; } = string.Empty;

    public bool IsShown => _root != null && _root.gameObject.activeSelf;

    /// <summary>The survey controller of the sample survey the panel opened last.</summary>
    public SurveyController? SampleSurvey { get; private set; }

    /// <summary>Adds a button for another developer tool (the replay viewer, the A/B panel, the pet test scene).</summary>
    public static void AddLink(string label, Action open)
    {
        // A label is the key of a link: registering it again drops the old entry and puts the new
        // one at the end, so no label appears twice.
        ExtraLinks.RemoveAll(l => l.Label == label);
        ExtraLinks.Add((label, open));
    }

    /// <summary>The links registered so far, in their order on the panel.</summary>
    public static IReadOnlyList<(string Label, Action Open)> Links => ExtraLinks;

    /// <summary>The panel of this run; null before <see cref="Create"/>.</summary>
    public static DebugPanel? Current { get; private set; }

    /// <summary>The panel on its own persistent object; hidden until F12.</summary>
    public static DebugPanel Create()
    {
        var go = new GameObject("DebugPanel");
        DontDestroyOnLoad(go);
        return Current = go.AddComponent<DebugPanel>();
    }

    protected override void OnDestroy()
    {
        // Cleared only by the panel that is still current, so destroying an older one does not
        // lose a newer one.
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        // Keeps working while the panel is hidden, because Show deactivates the separate root and
        // not this component's object.
        if (Input.GetKeyDown(ToggleKey)) Toggle();
    }

    public void Toggle() => Show(!IsShown);

    public void Show(bool show)
    {
        // With no canvas yet, Build returns false and nothing is kept, so the next press simply
        // tries again. Hiding a panel that was never built does nothing.
        if (show && _root == null && !Build()) return;
        _root?.gameObject.SetActive(show);
    }

    // ---- actions ---------------------------------------------------------------------------------

    private static DebugHandler? Hooks => GameManager.Instance?.BasicModule?.Controller?.DebugHandler;

    /// <summary>
    /// Runs an action on the current game's hooks and reports it. No game gives a hint to open the
    /// play page; false from the action gives a refusal. Preset(9), for example, gets false from
    /// SetPreset and says "preset 9: refused (see the log)".
    /// </summary>
    private void WithGame(string what, Func<DebugHandler, bool> act)
    {
        var hooks = Hooks;
        if (hooks == null || hooks.Handler == null)
        {
            Say($"{what}: no classic game is running; open the play page first");
            return;
        }
        Say(act(hooks) ? what : $"{what}: refused (see the log)");
    }

    public void Preset(int id) => WithGame($"preset {id}", h => h.SetPreset(id));

    /// <summary>
    /// The flag flips inside the callback, so a press with no game running leaves it as it was. The
    /// hook returns nothing, hence the fixed true.
    /// </summary>
    public void ToggleBigBlocks() => WithGame("big blocks", h =>
    {
        _bigBlocks = !_bigBlocks;
        h.EnableBigBlockAlgo(_bigBlocks);
        return true;
    });

    /// <summary>
    /// A negative id brings back the standard generator, which is what the "Standard deal" button
    /// sends.
    /// </summary>
    public void RoundTag(int id) => WithGame($"round tag {id}", h => h.SetRoundTagId(id));

    public void Combo() => WithGame("combo", h =>
    {
        h.CreateCombo();
        return true;
    });

    public void Score(int add) => WithGame($"score +{add}", h =>
    {
        h.AddScore(add);
        return true;
    });

    public void Fail() => WithGame("game over", h =>
    {
        h.Fail();
        return true;
    });

    /// <summary>
    /// The index counts from 0 and the message from 1: BigSlot(1) reports "slot 2 big".
    /// </summary>
    public void BigSlot(int index) => WithGame($"slot {index + 1} big", h => h.SetSlot(index, DebugHandler.BigBlockId));

    public void ToggleEasy() => WithGame("easy mode", h =>
    {
        _easy = !_easy;
        h.EnableEasyMode(_easy);
        return true;
    });

    /// <summary>Opens the shipped sample survey on its first page with a fresh record.</summary>
    public bool OpenSampleSurvey()
    {
        var config = FileHelper.LoadStorageFromBundle<SurveyConfig>(SampleSurveyPath);
        // An id of 0 is taken as a failed load, so the sample file must carry a non-zero id.
        if (config.Id == 0)
        {
            Say($"sample survey: {SampleSurveyPath} is missing or does not parse");
            return false;
        }
        SurveyController controller;
        try
        {
            controller = new SurveyController(config, new SurveyRecord { ConfigId = config.Id });
        }
        catch (InvalidDataException e)
        {
            Say("sample survey: " + e.Message);
            return false;
        }
        // Submitting leads straight to the completion step.
        controller.OnSubmitted = controller.ShowComplete;
        SampleSurvey = controller;
        var ui = GameManager.Instance?.UIMgr;
        if (ui == null)
        {
            Say("sample survey: no page manager");
            return false;
        }
        ui.OpenPage(UIType.SurveyMain, null, new SurveyMainArgs { Controller = controller });
        // The panel sorts above the pages and would cover the survey.
        Show(false);
        Say("sample survey");
        return true;
    }

    /// <summary>
    /// Reuses the controller of the last sample survey, or opens one first; the main page is then
    /// closed before the guide is shown.
    /// </summary>
    public void OpenSampleGuide()
    {
        if (SampleSurvey == null && !OpenSampleSurvey()) return;
        GameManager.Instance?.UIMgr?.ClosePage(UIType.SurveyMain);
        SampleSurvey!.ShowGuide(Gen.Analytics.DlgShow.SourceEnum.SourceHomeScr);
    }

    /// <summary>Starts the version check (debug manifest); its state is told when the request ends.</summary>
    public void CheckVersion()
    {
        // The first press only creates the manager and tells its cached state; the request starts
        // from the second press on.
        if (_versionCheck == null)
        {
            _versionCheck = VersionUpdateManager.Create(gameObject, isDebug: true);
            Say($"version check: cached state {_versionCheck.State}" + (_versionCheck.ManifestUrl.Length == 0 ? " (no host: nothing is requested)" : ""));
            return;
        }
        StartCoroutine(_versionCheck.RequestForConfig(state => Say($"version check: {state}")));
    }

    public void OpenUpdateDialog(bool force)
    {
        Show(false);
        GameManager.Instance?.UIMgr?.OpenPage(force ? UIType.VersionUpdateForceDialog : UIType.VersionUpdateTipDialog, null, force);
    }

    /// <summary>
    /// Works before the panel is built too: the message is then kept and logged, and only the
    /// status text is skipped.
    /// </summary>
    internal void Say(string message)
    {
        LastMessage = message;
        Debug.Log("[Debug] " + message);
        if (_status != null) _status.text = message;
    }

    // ---- looks -----------------------------------------------------------------------------------

    private Text? _status;

    /// <summary>
    /// Creates nothing when the canvas root is missing. _root is assigned last, so it only ever
    /// points to a finished panel.
    /// </summary>
    private bool Build()
    {
        var canvasRoot = GameObject.Find(UIManager.UI_CANVAS_ROOT);
        if (canvasRoot == null)
        {
            Debug.LogWarning("[Debug] the panel waits for the UI canvas");
            return false;
        }
        var root = Node(canvasRoot.transform, "DebugTools");
        Stretch(root);
        var canvas = root.gameObject.AddComponent<Canvas>();
        // A nested canvas follows its parent's order unless it overrides it, and it needs its own
        // raycaster to receive taps.
        canvas.overrideSorting = true;
        canvas.sortingLayerName = UIDefine.SortingLayerName;
        canvas.sortingOrder = SortingOrder;
        root.gameObject.AddComponent<GraphicRaycaster>();

        var panel = AddImage(root, "Panel", new Color(0.08f, 0.09f, 0.16f, 0.92f), BoardArt.Get(BoardArt.UiAtlas, "panel"));
        _status = AddText(panel.transform, "Status", "F12 hides this panel", 30, new Color(1f, 0.9f, 0.6f, 1f));
        Anchor(_status.rectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(960f, 50f));

        var buttons = new List<(string, Action)>();
        for (int i = BoardSet.FirstId; i <= BoardSet.LastId; i++)
        {
            // A for loop has one shared variable, so without this copy each preset button would
            // ask for LastId + 1.
            int id = i;
            buttons.Add(($"Preset {id}", () => Preset(id)));
        }
        buttons.Add(("Big blocks", ToggleBigBlocks));
        buttons.Add(("Round tag 5", () => RoundTag(5)));
        buttons.Add(("Standard deal", () => RoundTag(-1)));
        buttons.Add(("Combo +1", Combo));
        buttons.Add(("Score +100", () => Score(100)));
        buttons.Add(("Game over", Fail));
        buttons.Add(("Slot 2 big", () => BigSlot(1)));
        buttons.Add(("Easy mode", ToggleEasy));
        buttons.Add(("Sample survey", () => OpenSampleSurvey()));
        buttons.Add(("Survey guide", OpenSampleGuide));
        buttons.Add(("Version check", CheckVersion));
        buttons.Add(("Update tip", () => OpenUpdateDialog(false)));
        buttons.Add(("Update force", () => OpenUpdateDialog(true)));
        foreach (var link in ExtraLinks) buttons.Add(link);

        const int columns = 3;
        var size = new Vector2(310f, 110f);
        for (int i = 0; i < buttons.Count; i++)
        {
            var (label, act) = buttons[i];
            var button = AddButton(panel.transform, "Btn" + i, Color.white, label, 34, Color.white, act, BoardArt.Get(BoardArt.UiAtlas, "btn_blue"));
            // Columns 0, 1, 2 land at -330, 0 and 330. The integer division yields the row first,
            // each 130 lower: button 4 is column 1, row 1, so (0, -200).
            var x = (i % columns - 1) * (size.x + 20f);
            var y = -70f - i / columns * (size.y + 20f);
            Anchor((RectTransform)button.transform, new Vector2(0.5f, 1f), new Vector2(x, y), size);
        }
        // Rounds up so that a partly filled last row counts: 18 buttons give 20 / 3 = 6 rows, 19
        // give 7. Six rows make the panel 70 + 780 + 70 = 920 high.
        int rows = (buttons.Count + columns - 1) / columns;
        Anchor(panel.rectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1020f, 70f + rows * (size.y + 20f) + 70f));
        _root = root;
        return true;
    }
}
