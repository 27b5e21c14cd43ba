using System.Collections;
using Engine;
using Engine.UI;
using Logic;
using Res;

namespace UI;

/// <summary>
/// The game's page manager: registers the 44 pages, finds each page's template through the view-to-template table,
/// and adds the curtain: a full-screen animation that covers the screen for half a second while the app switches from
/// one set of pages to another (<see cref="ChangeScene"/>) or runs an action under it (<see cref="PlayTransition"/>).
/// One transition runs at a time; a second one asked for meanwhile is refused.
/// </summary>
public sealed class UIManager : AbstractUIManager
{
    public const string UI_CANVAS_ROOT = "UICanvas";
    public const string UI_CAMERA = "MainCamera";
    /// <summary>The curtain's sound.</summary>
    public const Presentation.SoundIndex SceneTransSound = Presentation.SoundIndex.SceneTrans;

    private static readonly WaitForSeconds HalfTransition = new(TransitionHelper.TransTime * 0.5f);

    private TransitionHelper? _transitionHelper;
    private bool _transitionRunning;

    /// <summary>The curtain (null when its template could not be loaded).</summary>
    public TransitionHelper? Transition => _transitionHelper;

    /// <summary>True from the start of a curtain transition until its curtain is removed.</summary>
    public bool IsTransitionRunning => _transitionRunning;

    /// <summary>
    /// Adds the manager to <paramref name="owner"/>, registers the page and curtain templates, initialises it with the
    /// canvas of "UICanvas" and the camera of "MainCamera" and registers the page table.
    /// </summary>
    public static UIManager Create(GameObject owner)
    {
        StartupTemplates.Register();
        TutorialTemplates.Register();
        PlainTemplates.RegisterAll();
        SurveyTemplates.Register();
        TransitionTemplate.Register();
        var manager = owner.AddComponent<UIManager>();
        var canvas = GameObject.Find(UI_CANVAS_ROOT)?.GetComponent<Canvas>();
        if (canvas == null) throw new InvalidOperationException($"[UIManager] no canvas on a scene object named \"{UI_CANVAS_ROOT}\"");
        manager.Init(canvas, GameObject.Find(UI_CAMERA)?.GetComponent<Camera>());
        manager.LoadInfo();
        return manager;
    }

    /// <summary>
    /// Scales the root canvas by the screen height when height / width (whole-number division) is below 2, else by
    /// the width: 1080 × 2159 follows the height, 1080 × 2160 the width.
    /// </summary>
    public static void ResizeMatch()
    {
        var scaler = GameObject.Find(UI_CANVAS_ROOT)?.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.matchWidthOrHeight = MatchFor(Screen.width, Screen.height);
    }

    /// <summary>The scaler match value for a screen of that size.</summary>
    public static float MatchFor(int width, int height) => height / Math.Max(1, width) < 2 ? UIDefine.MatchHeight : UIDefine.MatchWidth;

    public override void Init(Canvas canvas, Camera? camera)
    {
        base.Init(canvas, camera);
        InitTransition();
    }

    /// <summary>Instances the curtain under the root canvas (not inside a layer) and hides it.</summary>
    private void InitTransition()
    {
        var go = LoadAndCreateInstance(TransitionTemplate.Path, Root);
        _transitionHelper = go?.GetComponent<TransitionHelper>();
        if (_transitionHelper == null)
        {
            Debug.LogError($"[UIManager] the curtain \"{TransitionTemplate.Path}\" could not be loaded; scene changes run without it");
            if (go != null) Destroy(go);
            return;
        }
        if (go!.transform is RectTransform rect) UIDefine.NormalizeTransform(rect);
        _transitionHelper.Init();
    }

    /// <summary>Registers the 44 pages: id, layer, logic class, view class, policy.</summary>
    private void LoadInfo()
    {
        foreach (var (type, layer, logic, view) in PageTable.Rows) AddInfo(new UIInfo(type, layer, logic, view, UIPolicy.Default));
    }

    public override string GetAssetPath(string assetName) => ResDefine.GetUIAsset(assetName);

    public override GameObject? LoadAndCreateInstance(string path, Transform parent)
    {
        var template = ResManager.LoadTemplate(path);
        return template == null ? null : Instantiate(template, parent);
    }

    protected override bool IsTemplateLoaded(string path) => ResManager.IsTemplateLoaded(path);

    protected override void LoadTemplate(string path) => ResManager.LoadTemplate(path);

    private static readonly string[] SharedTemplates = [Presentation.Templates.BoardTemplates.BoardViewPath, Presentation.Templates.BoardTemplates.SlotViewPath];

    protected override IReadOnlyList<string> SharedTemplatePaths => SharedTemplates;

    public override T? Load<T>(string path, Transform parent) where T : class
    {
        var asset = ResManager.LoadAsset<T>(path);
        if (asset is GameObject template) return Instantiate(template, parent) as T;
        return asset;
    }

    /// <summary>
    /// Changes scene behind the curtain: the curtain closes (0.5 s), the Dialog and then the Panel pages close and the
    /// target page opens, one frame later the curtain opens (0.5 s). Returns at once. Overlay pages stay open.
    /// </summary>
    public void ChangeScene(UIType uiType, UIParam? uiParam, params object[]? args)
    {
        if (!BeginTransition($"scene change to {uiType}")) return;
        StartCoroutine(ChangeSceneRoutine(uiType, uiParam, args));
    }

    /// <summary>
    /// Runs <paramref name="action"/> (may be null) behind the curtain, one frame after it has closed, and opens the
    /// curtain in the same frame. Opens and closes no pages itself. Returns at once.
    /// </summary>
    public void PlayTransition(Action? action)
    {
        if (!BeginTransition("transition")) return;
        StartCoroutine(PlayTransitionRoutine(action));
    }

    private bool BeginTransition(string what)
    {
        if (_transitionRunning)
        {
            Debug.LogWarning($"[UIManager] {what} refused: a curtain transition is running");
            return false;
        }
        _transitionRunning = true;
        return true;
    }

    private IEnumerator ChangeSceneRoutine(UIType uiType, UIParam? uiParam, object[]? args)
    {
        var ads = CloseCurtain();
        // The curtain starts in the click frame; a page opened for the first time is made behind it while it
        // closes, one step a frame from the next frame on, so that no frame carries the whole page.
        var closing = _transitionHelper != null ? _transitionHelper.PlayInAnim() : StartCoroutine(Wait(HalfTransition));
        var code = PageCodeWorker(uiType);
        yield return null;
        // A page whose code a worker is still compiling (Play tapped within home's first second or so) is not made
        // while the curtain closes, where every step would compile its share on this thread; the frames stay light,
        // and once the closed curtain has been drawn, what is left of the compile is waited for in one frame.
        if (code is { IsAlive: true })
        {
            while (!closing.isDone && code.IsAlive) yield return null;
            if (code.IsAlive)
            {
                yield return null;
                code.Join(PageCodeWarmUp.LastWaitAtMost);
            }
        }
        while (!PreparePageStep(uiType))
        {
            yield return null;
            // Every building frame is busy: the young garbage the steps leave is collected in a frame of its own,
            // a little at a time, so that it does not pile up into one long collection in the first game.
            if (!GarbagePacer.Due) continue;
            GarbagePacer.Collect();
            yield return null;
        }
        yield return closing;
        try
        {
            CloseAllSceneAndDlg();
            OpenPage(uiType, uiParam, args);
        }
        catch (Exception e)
        {
            // A page that fails to open must not leave the curtain down.
            Debug.LogException(e);
        }
        yield return null;
        yield return OpenCurtain();
        EndTransition(ads);
    }

    /// <summary>
    /// The worker compiling the code of a page ahead, which a scene change to that page waits for before it makes the
    /// page; null for a page that waits for none (its own set-up steps may). The classic play page (the tutorial's
    /// too) waits for the classic game's warm-up, started here when home has not started it yet.
    /// </summary>
    internal static Func<UIType, Thread?> PageCodeWorker = static uiType => uiType == UIType.PlayPage ? PlayCodeWarmUp.StartClassic() : null;

    private static IEnumerator Wait(object instruction)
    {
        yield return instruction;
    }

    private IEnumerator PlayTransitionRoutine(Action? action)
    {
        var ads = CloseCurtain();
        yield return _transitionHelper != null ? _transitionHelper.PlayInAnim() : HalfTransition;
        yield return null;
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        yield return OpenCurtain();
        EndTransition(ads);
    }

    /// <summary>The curtain sound, the banner flag set; the caller then waits for the curtain to close.</summary>
    private static Logic.SDK.AD.GameAdManager? CloseCurtain()
    {
        var gm = GameManager.Instance;
        var ads = gm != null ? gm.AdMgr : null;
        if (gm != null && gm.SoundMgr != null) gm.SoundMgr.PlaySound(SceneTransSound);
        ads?.SetInSceneTrans(true);
        return ads;
    }

    private object OpenCurtain() => _transitionHelper != null ? _transitionHelper.PlayOutAnim() : HalfTransition;

    private void EndTransition(Logic.SDK.AD.GameAdManager? ads)
    {
        ads?.SetInSceneTrans(false);
        _transitionRunning = false;
    }

    /// <summary>Destroys the scene object the manager sits on.</summary>
    public void Release() => Destroy(gameObject);
}
