using System.Collections;
using System.Globalization;
using Addons.PlayerReplaySystem.Runtime.Data;
using Addons.PlayerReplaySystem.Runtime.Utils;
using Engine;
using Engine.UI;
using Logic;
using Res;
using UI;
using static Engine.UI.ViewKit;
using static UI.TemplateKit;

namespace Addons.PlayerReplaySystem.Runtime.Player;

/// <summary>
/// The replay viewer's scene: the application object without the launcher's sequence and with its saves held, the
/// classic play page from its template (its settings button hidden), the viewer's bar at the bottom (Previous, Play,
/// Pause, Next, the time and a strip of the board's fill rate per move) and the toast over the board.
/// </summary>
public sealed class ReplayScene : MonoBehaviour
{
    public const string SceneName = "Replay";
    /// <summary>Height of the bar on the 1080 x 1920 canvas, below the slot row.</summary>
    public const float BarHeight = 150f;
    private const float StripHeight = 40f;
    private const float ButtonSide = 88f;

    private static readonly Color BarTint = new(0.06f, 0.05f, 0.2f, 0.55f);
    private static readonly Color Gold = new(1f, 0.85f, 0.35f, 1f);
    private static readonly Color StripLater = new(1f, 1f, 1f, 0.35f);

    private ReplayJsonData _data = null!;
    private string _name = string.Empty;
    private bool _quitAtEnd;
    private bool _played;
    private ReplayPlayer? _player;
    private Text? _time;
    private readonly List<Image> _strip = new();
    private long _shownSecond = -1;
    private int _shownMove = -1;

    /// <summary>What the viewer printed when the replay was loaded.</summary>
    public string Summary { get; private set; } = string.Empty;

    public ReplayPlayer? Player => _player;

    /// <summary>The summary and, while the playback runs, its time and the piece on its way (its screen point).</summary>
    public string Describe()
    {
        if (_player == null || Summary.Length == 0) return "the replay was not loaded";
        var text = Summary + "; at " + Misc.FormatMs(_player.CurrentTime);
        var controller = _player._controller;
        if (controller.CarriedSlot is int slot and >= 0 && controller.View != null)
        {
            var piece = controller.View.GetSlotViews()[slot].Draggable.GetGeometryPos();
            var screen = RectTransformUtility.WorldToScreenPoint(GameManager.Instance?.UIMgr?.UICamera, piece);
            text += string.Format(CultureInfo.InvariantCulture, ", slot {0} on its way at ({1:F0}, {2:F0})", slot, screen.x, screen.y);
        }
        return text;
    }

    /// <summary>The viewer over <paramref name="data"/>; with <paramref name="quitAtEnd"/> the app quits when the playback ends.</summary>
    public static ReplayScene Build(ReplayJsonData data, string name, bool quitAtEnd)
    {
        Launcher.FirstScene.BuildStage();
        // The play page's dog is parsed on workers while the application object starts.
        PetTemplates.ReadAheadSkeletons();
        var scene = new GameObject(SceneName).AddComponent<ReplayScene>();
        scene._data = data;
        scene._name = name;
        scene._quitAtEnd = quitAtEnd;
        Misc.ActiveScene = SceneName;
        return scene;
    }

    protected override void Start() => StartCoroutine(Run());

    protected override void OnDestroy()
    {
        if (Misc.ActiveScene == SceneName) Misc.ActiveScene = null;
    }

    /// <summary>
    /// The templates the play page's template copies parts from (the board, a tray slot), then the page's own: built
    /// one a light frame while the application object starts (see <see cref="LateUpdate"/>).
    /// </summary>
    private static readonly string[] TemplatePaths =
        [Presentation.Templates.BoardTemplates.BoardViewPath, Presentation.Templates.BoardTemplates.SlotViewPath, ResDefine.GetUIAsset(nameof(PlayPage))];

    /// <summary>The main-thread work of a frame (ms, Update and routines) after which the frame takes a template too.</summary>
    private const double LightFrameMs = 4;

    private int _templatesBuilt;
    private double _updateBegan;

    private bool TemplatesBuilt => _templatesBuilt == TemplatePaths.Length;

    private IEnumerator Run()
    {
        // The play page's code, its generic code too, is compiled on a worker meanwhile, so its first moves here stay short.
        PlayCodeWarmUp.StartClassic();
        StartCoroutine(ReplayGameController.CreateGameManager());
        // Each step below takes a frame of its own that nothing else made busy: the rest of start-up (its last step
        // may end in the frame this routine resumes in), the templates left, the page's instance with the
        // controller's set-up to follow, the timeline with the bar.
        while (GameManager.Instance is not { IsInitialized: true } || !TemplatesBuilt || !IsLightFrame())
        {
            if (GameManager.Instance is { IsInitialized: true } && !TemplatesBuilt && IsLightFrame()) BuildTemplate();
            yield return null;
        }
        var gm = GameManager.Instance!;
        gm.StoreMgr?.HoldSaves("the replay viewer never writes the save", onPurpose: true);
        var page = BuildPage(gm, ResManager.LoadTemplate(TemplatePaths[^1]));
        int pageFrame = Time.frameCount;
        if (page == null)
        {
            if (_quitAtEnd) Application.Quit();
            yield break;
        }

        var controller = gameObject.AddComponent<ReplayGameController>();
        BuildToast(page, controller);
        _player = gameObject.AddComponent<ReplayPlayer>();
        _player._controller = controller;
        _player._playPage = page;
        // The player sets the controller up as it starts, in the next frame; the timeline comes in the frame after.
        while (ReplayPlayer.Instance != _player || Time.frameCount < pageFrame + 2) yield return null;

        _player.Load(_data);
        var moves = _player.AllMoveFrame();
        int finalScore = moves.Count > 0 ? moves[^1].Data.Score?.Score ?? 0 : 0;
        Summary = string.Format(CultureInfo.InvariantCulture, "Replay {0}: {1} moves, full time {2}, final score {3}",
            _name, moves.Count, Misc.FormatMs(_player.FullTime), finalScore);
        Console.WriteLine(Summary);
        BuildBar(page);
        _player.Play();
        _played = true;
    }

    /// <summary>Builds the next template not built yet.</summary>
    private void BuildTemplate() => ResManager.LoadTemplate(TemplatePaths[_templatesBuilt++]);

    /// <summary>
    /// While the application object starts, a frame whose work so far was light also builds the next template, once
    /// the bundles and tables the templates read are there (the configuration tables come after them).
    /// </summary>
    protected override void LateUpdate()
    {
        if (!TemplatesBuilt && GameManager.Instance?.ConfigMgr != null && IsLightFrame()) BuildTemplate();
    }

    /// <summary>Whether this frame's work so far (from this scene's Update on) is light enough to take one more step.</summary>
    private bool IsLightFrame() => (ThreadCpuClock.Seconds() - _updateBegan) * 1000 <= LightFrameMs;

    /// <summary>The play page's template on the page layer's order, its view bound by the controller.</summary>
    private static PlayPage? BuildPage(GameManager gm, GameObject? template)
    {
        var root = gm.UIMgr?.Root;
        if (template == null || root == null)
        {
            Debug.LogError(PlayerReplayDefine.LogTag + "the play page cannot be built: " + (template == null ? "no template" : "no page manager"));
            return null;
        }
        var go = Object.Instantiate(template, root);
        go.name = nameof(PlayPage);
        var canvas = go.GetComponent<Canvas>()!;
        canvas.overrideSorting = true;
        canvas.sortingOrder = (int)UILayer.Panel;
        var page = go.AddComponent<PlayPage>();
        go.SetActive(false);
        return page;
    }

    private static void BuildToast(PlayPage page, ReplayGameController controller)
    {
        var toast = Picture(page.transform, "Toast", Ui("toast"));
        toast.type = Image.Type.Sliced;
        toast.raycastTarget = false;
        Anchor(toast.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(760f, 110f));
        var text = AddText(toast.transform, "Text", string.Empty, 44, Color.white);
        text.font = DisplayFont();
        text.raycastTarget = false;
        Stretch(text.rectTransform, 12f);
        toast.gameObject.SetActive(false);
        controller.toastPanel = toast.gameObject;
        controller.toastContent = text;
    }

    private void BuildBar(PlayPage page)
    {
        page.SettingBtn.gameObject.SetActive(false);      // nothing to set in a replay
        var bar = Picture(page.transform, "ReplayBar", Ui("panel"), BarTint);
        bar.type = Image.Type.Sliced;
        Anchor(bar.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(-24f, BarHeight));

        var player = _player!;
        float x = 78f;
        AddBarButton(bar.transform, "Previous", "icon_back", false, ref x, () => player.JumpTo(player.CurrentMoveFrameIndex()));
        AddBarButton(bar.transform, "Play", "icon_play", false, ref x, player.Play);
        AddBarButton(bar.transform, "Pause", "icon_pause", false, ref x, () => player.SetPause(true));
        AddBarButton(bar.transform, "Next", "icon_back", true, ref x, () => player.JumpTo(player.CurrentMoveFrameIndex() + 2));

        _time = AddText(bar.transform, "Time", string.Empty, 46, Color.white, TextAnchor.MiddleRight);
        _time.font = DisplayFont();
        _time.raycastTarget = false;
        Anchor(_time.rectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.5f), new Vector2(-28f, 54f), new Vector2(330f, 80f));

        var rates = FrameInfoHelper.GetFillRate(player.AllMoveFrame());
        var strip = Node(bar.transform, "FillRate");
        Anchor(strip, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(-56f, StripHeight));
        float width = 1080f - 24f - 56f;
        float step = rates.Length > 0 ? width / rates.Length : 0f;
        for (int i = 0; i < rates.Length; i++)
        {
            var column = AddImage(strip, "Rate" + i, StripLater);
            column.raycastTarget = false;
            float h = Math.Max(6f, rates[i] * StripHeight);
            Anchor(column.rectTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f),
                new Vector2(i * step, 0f), new Vector2(Math.Max(2f, step - 2f), h));
            _strip.Add(column);
        }
        Refresh();
    }

    private static void AddBarButton(Transform bar, string name, string icon, bool mirrored, ref float x, Action onClick)
    {
        var face = AddImage(bar, name, Color.white, Ui("btn_blue"));
        face.type = Image.Type.Sliced;
        Anchor(face.rectTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), new Vector2(x, 54f), new Vector2(ButtonSide, ButtonSide));
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(() => onClick());
        var glyph = Picture(face.transform, "Icon", Icon(icon));
        glyph.raycastTarget = false;
        Place(glyph.rectTransform, new Vector2(0f, 3f), new Vector2(54f, 54f));
        if (mirrored) glyph.rectTransform.localScale = new Vector3(-1f, 1f, 1f);
        x += ButtonSide + 22f;
    }

    protected override void Update()
    {
        _updateBegan = ThreadCpuClock.Seconds();
        if (!_played || _player == null) return;
        Refresh();
        if (_quitAtEnd && _player.IsStop && _player.CurrentTime >= _player.FullTime)
        {
            _quitAtEnd = false;
            Application.Quit();
        }
    }

    /// <summary>The time text and the strip's current move, changed only when they change.</summary>
    private void Refresh()
    {
        var player = _player!;
        long second = Math.Min(player.CurrentTime, player.FullTime) / 1000;
        if (_time != null && second != _shownSecond)
        {
            _shownSecond = second;
            _time.text = Misc.FormatMs(second * 1000) + " / " + Misc.FormatMs(player.FullTime);
        }
        int move = player.CurrentMoveFrameIndex();
        if (move == _shownMove || _strip.Count == 0) return;
        _shownMove = move;
        for (int i = 0; i < _strip.Count; i++) _strip[i].color = i <= move ? Gold : StripLater;
    }
}
