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
    private GameObject? _toast;
    private Text? _toastText;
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
        // The play page's dog and its atlases' files are read and parsed on workers while the application object starts.
        PetTemplates.ReadAheadSkeletons();
        foreach (var atlas in PlayTemplates.Atlases) ResManager.ReadAheadSpriteAtlas(atlas);
        var scene = new GameObject(SceneName).AddComponent<ReplayScene>();
        scene._data = data;
        scene._name = name;
        scene._quitAtEnd = quitAtEnd;
        Misc.ActiveScene = SceneName;
        return scene;
    }

    protected override void Start()
    {
        MarkFrame();
        StartCoroutine(Run());
    }

    protected override void OnDestroy()
    {
        if (Misc.ActiveScene == SceneName) Misc.ActiveScene = null;
    }

    /// <summary>
    /// The templates the play page's template copies parts from (the board, a tray slot), then the page's own: built
    /// one a light frame while the application object starts (see <see cref="StepAhead"/>).
    /// </summary>
    private static readonly string[] TemplatePaths =
        [Presentation.Templates.BoardTemplates.BoardViewPath, Presentation.Templates.BoardTemplates.SlotViewPath, ResDefine.GetUIAsset(nameof(PlayPage))];

    /// <summary>A frame whose main-thread work so far (ms, from this scene's Start or Update on) is at most this takes a step ahead too.</summary>
    private const double LightFrameMs = 7;

    private readonly List<Texture2D> _atlasTextures = new();
    private int _atlasesLoaded;
    private int _templatesBuilt;
    private ReplayTimeline? _timeline;
    private PlayPage? _page;
    private readonly TreePreparer _preparer = new();
    private bool _pagePrepared;
    private CanvasGroup? _unseen;
    private int _setUpFrame = -1;
    private double _frameBegan;
    private int _markedFrame = -1;

    /// <summary>
    /// Whether the work done ahead of the playback is done: the play page's atlases on the device, its templates, the
    /// timeline, the page itself with the toast and the bar, hidden, its glyph atlases built.
    /// </summary>
    private bool AheadDone => _pagePrepared && _atlasTextures.Count == 0;

    private IEnumerator Run()
    {
        StartCoroutine(ReplayGameController.CreateGameManager());
        // The work ahead runs in the light frames of start-up (see LateUpdate) and after it. The controller and the
        // player are added with the page; the player sets the controller up in the frame after start-up has ended,
        // which shows the page, drawn unseen; the playback starts, and the page is seen, in a frame after that.
        bool held = false;
        while (true)
        {
            bool started = GameManager.Instance is { IsInitialized: true };
            if (started && !held)
            {
                held = true;
                GameManager.Instance!.StoreMgr?.HoldSaves("the replay viewer never writes the save", onPurpose: true);
                // The play page's code, its generic code too, is compiled by workers from here on, so that its first
                // moves stay short; started with the viewer, they would share the compiler with start-up's own steps.
                PlayCodeWarmUp.StartClassic();
            }
            if (started) StepAheadWhileLight();
            if (started && AheadDone && (_page == null || _setUpFrame >= 0 && Time.frameCount > _setUpFrame)) break;
            yield return null;
        }
        var page = _page;
        if (page == null || _player == null)
        {
            if (_quitAtEnd) Application.Quit();
            yield break;
        }
        _unseen!.alpha = 1f;
        Destroy(_unseen);

        _player.Load(_timeline!);
        var moves = _player.AllMoveFrame();
        int finalScore = moves.Count > 0 ? moves[^1].Data.Score?.Score ?? 0 : 0;
        Summary = string.Format(CultureInfo.InvariantCulture, "Replay {0}: {1} moves, full time {2}, final score {3}",
            _name, moves.Count, Misc.FormatMs(_player.FullTime), finalScore);
        Console.WriteLine(Summary);
        _player.Play();
        _played = true;
        Refresh();
    }

    /// <summary>
    /// One step of the work ahead, each piece as soon as what it needs is there: the play page's atlases loaded, one a
    /// step (their images decode on workers); the templates, one a step (once the bundles are open); the timeline
    /// (once the configuration tables are loaded); the page, hidden, with the toast and the bar (once the page
    /// manager's root is there); what the page's first showing draws, a few milliseconds a step. A step whose next
    /// piece has to wait uploads a decoded atlas instead. Once start-up is over nothing waits: a piece whose need
    /// start-up could not meet fails as it would without the work ahead. False when there was nothing to do yet.
    /// </summary>
    private bool StepAhead()
    {
        var gm = GameManager.Instance;
        bool started = gm is { IsInitialized: true };
        if (_atlasesLoaded < PlayTemplates.Atlases.Length)
        {
            if (ResManager.LoadSpriteAtlas(PlayTemplates.Atlases[_atlasesLoaded++]) is { } atlas && Texture2D.device != null)
                _atlasTextures.Add(atlas.texture);
            return true;
        }
        if (_templatesBuilt < TemplatePaths.Length)
        {
            if (started || gm?.BundleMgr is { HasInit: true })
            {
                ResManager.LoadTemplate(TemplatePaths[_templatesBuilt++]);
                return true;
            }
        }
        else if (_timeline == null)
        {
            if (started || gm?.ConfigMgr != null)
            {
                _timeline = new ReplayTimeline();
                _timeline.Load(_data);
                return true;
            }
        }
        else if (_page == null)
        {
            if (started || gm?.UIMgr?.Root != null)
            {
                _page = BuildPage(gm!, ResManager.LoadTemplate(TemplatePaths[^1]));
                if (_page == null) _pagePrepared = true;
                else
                {
                    BuildToast(_page);
                    BuildBar(_page, _timeline);
                    _unseen = _page.gameObject.AddComponent<CanvasGroup>();
                    _unseen.alpha = 0f;
                    AddPlayer(_page);
                    _preparer.BeginShownParts(_page.gameObject);
                }
                return true;
            }
        }
        else if (!_pagePrepared)
        {
            _pagePrepared = _preparer.Step();
            return true;
        }
        return UploadDecodedAtlas();
    }

    /// <summary>Uploads one of the loaded atlases whose image has been decoded (those on the device already are dropped); false when none was.</summary>
    private bool UploadDecodedAtlas()
    {
        for (int i = _atlasTextures.Count - 1; i >= 0; i--)
        {
            var texture = _atlasTextures[i];
            if (texture.isDecoding) continue;
            _atlasTextures.RemoveAt(i);
            if (texture.PrepareOnDevice()) return true;
        }
        return false;
    }

    /// <summary>The controller and the player over the hidden page; the player sets the controller up once start-up has ended.</summary>
    private void AddPlayer(PlayPage page)
    {
        var controller = gameObject.AddComponent<ReplayGameController>();
        controller.toastPanel = _toast;
        controller.toastContent = _toastText;
        _player = gameObject.AddComponent<ReplayPlayer>();
        _player._controller = controller;
        _player._playPage = page;
    }

    /// <summary>
    /// While the application object starts, a frame takes steps ahead while its work so far is light. After every
    /// routine of the frame it also sees whether the player set the controller up in it (the page's nodes bound
    /// then): the settings button is hidden at once, and the playback may start from the next frame.
    /// </summary>
    protected override void LateUpdate()
    {
        StepAheadWhileLight();
        if (_setUpFrame < 0 && _player != null && ReplayPlayer.Instance == _player)
        {
            _setUpFrame = Time.frameCount;
            _page!.SettingBtn.gameObject.SetActive(false);      // nothing to set in a replay
        }
    }

    private void StepAheadWhileLight()
    {
        while (!AheadDone && IsLightFrame() && StepAhead()) { }
    }

    /// <summary>Whether this frame's work so far (from this scene's Start or Update on) is light enough to take one more step.</summary>
    private bool IsLightFrame() => (ThreadCpuClock.Seconds() - _frameBegan) * 1000 <= LightFrameMs;

    /// <summary>Where this frame's work began for <see cref="IsLightFrame"/>: at the first of this scene's Start and Update in it.</summary>
    private void MarkFrame()
    {
        if (_markedFrame == Time.frameCount) return;
        _markedFrame = Time.frameCount;
        _frameBegan = ThreadCpuClock.Seconds();
    }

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

    private void BuildToast(PlayPage page)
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
        _toast = toast.gameObject;
        _toastText = text;
    }

    /// <summary>The bar over <paramref name="timeline"/>'s moves; its buttons drive the player once it is there.</summary>
    private void BuildBar(PlayPage page, ReplayTimeline timeline)
    {
        var bar = Picture(page.transform, "ReplayBar", Ui("panel"), BarTint);
        bar.type = Image.Type.Sliced;
        Anchor(bar.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(-24f, BarHeight));

        float x = 78f;
        AddBarButton(bar.transform, "Previous", "icon_back", false, ref x, () => _player?.JumpTo(_player.CurrentMoveFrameIndex()));
        AddBarButton(bar.transform, "Play", "icon_play", false, ref x, () => _player?.Play());
        AddBarButton(bar.transform, "Pause", "icon_pause", false, ref x, () => _player?.SetPause(true));
        AddBarButton(bar.transform, "Next", "icon_back", true, ref x, () => _player?.JumpTo(_player.CurrentMoveFrameIndex() + 2));

        _time = AddText(bar.transform, "Time", string.Empty, 46, Color.white, TextAnchor.MiddleRight);
        _time.font = DisplayFont();
        _time.raycastTarget = false;
        Anchor(_time.rectTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.5f), new Vector2(-28f, 54f), new Vector2(330f, 80f));

        var rates = FrameInfoHelper.GetFillRate(timeline.MoveFrames);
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
        MarkFrame();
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
