using Engine;
using Engine.EventSystems;
using Engine.UI;
using Utils;

namespace UI;

/// <summary>
/// The page manager: the registry of pages, one canvas root per layer, the cache of created pages, the stacking order
/// of the open pages inside each layer, the per-frame tick of open pages and the back key. A page is created on first
/// use and kept for the life of the app; closing only hides it. Main thread only.
/// </summary>
public abstract class AbstractUIManager : MonoBehaviour
{
    private static readonly List<UILayer> _sortedLayers =
        [UILayer.Background, UILayer.Panel, UILayer.Dialog, UILayer.Tutor, UILayer.Transition, UILayer.Overlay];

    private readonly Dictionary<UIType, UIInfo> _infos = new(128);
    private readonly Dictionary<UILayer, Transform> _uiLayers = new(6);
    private readonly Dictionary<UILayer, List<BasePage>> _pagesInOrder = new(6);
    private readonly Dictionary<UIType, BasePage> _pages = new(128);
    private readonly List<BasePage> _pageList = new(128);
    private readonly Queue<UIInfo> _pageQueues = new();
    private readonly Queue<UIParam?> _pageParams = new();
    private readonly Queue<object[]?> _pageArgs = new();
    private BasePage? _queuePage;
    private readonly Dictionary<string, Transform> _transforms = new(50, StringComparer.Ordinal);

    /// <summary>The root UI canvas of the scene.</summary>
    public Canvas UICanvas { get; private set; } = null!;
    /// <summary>The camera that renders the UI (to turn screen points into canvas points).</summary>
    public Camera? UICamera { get; private set; }
    /// <summary>The canvas scaler on the root canvas.</summary>
    public CanvasScaler? UIScaler { get; private set; }
    /// <summary>The rect of the root canvas: parent of every layer root.</summary>
    public RectTransform Root { get; private set; } = null!;
    /// <summary>The UI event system that was current at <see cref="Init"/>.</summary>
    public EventSystem? EventSystem { get; private set; }

    /// <summary>Registered pages.</summary>
    public IReadOnlyCollection<UIInfo> Infos => _infos.Values;

    // --- virtual operations, in the order of their slots ---------------------------------------------------------

    public virtual void Init(Canvas canvas, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        UICanvas = canvas;
        UICamera = camera;
        UIScaler = canvas.GetComponent<CanvasScaler>();
        Root = canvas.rectTransform;
        EventSystem = EventSystem.current;
    }

    /// <summary>Enables or disables the whole event system.</summary>
    public virtual void SetInputActive(bool isActive)
    {
        if (EventSystem != null) EventSystem.enabled = isActive;
    }

    /// <summary>The template path of a view class name; empty when it has none.</summary>
    public virtual string GetAssetPath(string assetName) => $"{UIDefine.Settings.RootPath}/{assetName}.prefab";

    /// <summary>An instance of the template at <paramref name="path"/> under <paramref name="parent"/>; null when it cannot be loaded.</summary>
    public abstract GameObject? LoadAndCreateInstance(string path, Transform parent);

    /// <summary>The asset at <paramref name="path"/>; a scene object is placed under <paramref name="parent"/>.</summary>
    public abstract T? Load<T>(string path, Transform parent) where T : class;

    // --- registry and page traffic -------------------------------------------------------------------------------

    /// <summary>Registers a page; the first registration of an id stays.</summary>
    public void AddInfo(UIInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        _infos.TryAdd(info.UIType, info);
    }

    public bool IsRegistered(UIType uiType) => _infos.ContainsKey(uiType);

    /// <summary>Opens the page with its registered policy (created on first use); an unregistered id does nothing.</summary>
    public void OpenPage(UIType uiType, UIParam? uiParam = null, params object[]? args) => OpenPage(uiType, UIPolicy.None, uiParam, args);

    private void OpenPage(UIType uiType, UIPolicy policy, UIParam? uiParam, object[]? args)
    {
        if (!_infos.TryGetValue(uiType, out var info)) return;
        if (policy == UIPolicy.None) policy = info.Policy;
        var page = GetPage(info);
        if (page == null) return;
        if (policy == UIPolicy.Queue)
        {
            _pageQueues.Enqueue(info);
            _pageParams.Enqueue(uiParam);
            _pageArgs.Enqueue(args);
            TryShowQueue();
            return;
        }
        AddPageInOrder(info.Layer, page);
        page.Open(uiType, uiParam, args);
    }

    /// <summary>Closes the page if it is open; otherwise (never created, closed, or already closing) nothing.</summary>
    public void ClosePage(UIType uiType)
    {
        if (!_infos.TryGetValue(uiType, out var info)) return;
        var page = GetPage(info);
        if (page == null || !page.IsOpenNotClosing) return;
        page.Close(() => OnPageClosed(info, page));
    }

    private void OnPageClosed(UIInfo info, BasePage page)
    {
        RemovePageInOrder(info.Layer, page);
        if (_queuePage == page)
        {
            _queuePage = null;
            TryShowQueue();
        }
    }

    /// <summary>True when the page has been created and is open (its close clip included); never creates it.</summary>
    public bool IsPageOpen(UIType uiType) => _pages.TryGetValue(uiType, out var page) && page.IsOpening;

    /// <summary>The page, created on first use; null when the id is unregistered, its page could not be made, or it is not a <typeparamref name="T"/>.</summary>
    public T? GetPage<T>(UIType uiType) where T : BasePage => _infos.TryGetValue(uiType, out var info) ? GetPage(info) as T : null;

    /// <summary>Creates the page (hidden) without opening it.</summary>
    public void PreloadPage(UIType uiType)
    {
        if (_infos.TryGetValue(uiType, out var info)) GetPage(info);
    }

    /// <summary>Whether the page has been created (open or not).</summary>
    public bool IsPageCreated(UIType uiType) => _pages.ContainsKey(uiType);

    /// <summary>
    /// One step of making a page over several frames, each step a frame's work: the page's template is loaded (built
    /// the first time), then the page is created hidden, then each view of it that sets itself up in steps
    /// (<see cref="IStagedSetUp"/>) runs its steps and its textures and glyph atlases go to the device
    /// (<see cref="TreePreparer"/>). True once nothing is left (also for an unknown page, or one that cannot be made:
    /// opening it reports that). <paramref name="sharedTemplatesFirst"/> false leaves the shared templates
    /// (<see cref="SharedTemplatePaths"/>) to the page that copies from them; <paramref name="skipDecodingImages"/>
    /// leaves an image still decoding to its first draw instead of waiting for it.
    /// </summary>
    public bool PreparePageStep(UIType uiType, bool sharedTemplatesFirst = true, bool skipDecodingImages = false)
    {
        if (!_infos.TryGetValue(uiType, out var info)) return true;
        if (!_pages.TryGetValue(uiType, out var page))
        {
            string path = GetAssetPath(info.BaseUI.Name);
            if (!string.IsNullOrEmpty(path) && !IsTemplateLoaded(path))
            {
                // The templates that page templates copy parts from are built first, each in a frame of its own,
                // so that the page's template frame carries only the page's own nodes.
                foreach (var shared in sharedTemplatesFirst ? SharedTemplatePaths : Array.Empty<string>())
                {
                    if (IsTemplateLoaded(shared)) continue;
                    LoadTemplate(shared);
                    return false;
                }
                LoadTemplate(path);
                return false;
            }
            page = GetPage(info);
            if (page == null) return true;
            _preparer.Begin(page.gameObject, skipDecodingImages);
            return false;
        }
        // A page created otherwise (opened once, or made while another page was being prepared) starts over here.
        if (_preparer.Root != page.gameObject) _preparer.Begin(page.gameObject, skipDecodingImages);
        return _preparer.Step();
    }

    private readonly TreePreparer _preparer = new();

    /// <summary>
    /// The templates that page templates copy parts from (a board, a tray slot): loaded before the template of a page
    /// made in steps, one a step, when not loaded yet.
    /// </summary>
    protected virtual IReadOnlyList<string> SharedTemplatePaths => Array.Empty<string>();

    /// <summary>Whether the template at <paramref name="path"/> is loaded already (a manager without a template cache says yes).</summary>
    protected virtual bool IsTemplateLoaded(string path) => true;

    /// <summary>Loads the template at <paramref name="path"/> into the cache without instancing it.</summary>
    protected virtual void LoadTemplate(string path) { }

    /// <summary>The layer order list of open pages, bottom to top (for inspection).</summary>
    public IReadOnlyList<BasePage> PagesInOrder(UILayer layer) =>
        _pagesInOrder.TryGetValue(layer, out var list) ? list : Array.Empty<BasePage>();

    /// <summary>Closes every listed page of the Dialog layer, then of the Panel layer; the Overlay layer is left alone.</summary>
    protected void CloseAllSceneAndDlg()
    {
        CloseAllPageInOrder(UILayer.Dialog);
        CloseAllPageInOrder(UILayer.Panel);
    }

    private void CloseAllPageInOrder(UILayer layer)
    {
        if (!_pagesInOrder.TryGetValue(layer, out var list) || list.Count == 0) return;
        var copy = ListPool<BasePage>.Get();
        try
        {
            copy.AddRange(list);
            foreach (var page in copy) ClosePage(page.CurrentUIType);
        }
        finally
        {
            ListPool<BasePage>.Release(copy);
        }
    }

    /// <summary>Closes the queue and every open page without close callbacks (their layer lists stay as they are).</summary>
    public void CloseAll()
    {
        if (_queuePage != null)
        {
            CloseWithoutCallback(_queuePage);
            _queuePage = null;
        }
        foreach (var info in _pageQueues)
            if (_pages.TryGetValue(info.UIType, out var queued) && queued.IsOpening) CloseWithoutCallback(queued);
        _pageQueues.Clear();
        _pageParams.Clear();
        _pageArgs.Clear();
        foreach (var page in _pageList)
            if (page.IsOpening) CloseWithoutCallback(page);
    }

    private static void CloseWithoutCallback(BasePage page) => page.Close(null);

    /// <summary>Destroys a closed, unqueued page and forgets it.</summary>
    public void RemovePage(UIType uiType)
    {
        if (!_infos.TryGetValue(uiType, out var info)) return;
        var page = GetPage(info);
        if (page == null || page.IsOpening || page == _queuePage || _pageQueues.Contains(info)) return;
        _pages.Remove(uiType);
        _pageList.Remove(page);
        Destroy(page.gameObject);
    }

    /// <summary>Shows or hides every listed page of each layer not in <paramref name="except"/> (null excepts nothing).</summary>
    public void SetLayerEnableExcept(bool isEnable, List<UILayer>? except)
    {
        foreach (var (layer, list) in _pagesInOrder)
        {
            if (except != null && except.Contains(layer)) continue;
            foreach (var page in list) page.SetVisible(isEnable);
        }
    }

    // --- name registry ---------------------------------------------------------------------------------------------

    public void AddTransform(string transformName, Transform target)
    {
        if (!_transforms.TryAdd(transformName, target))
            throw new InvalidOperationException($"[UI] a transform named \"{transformName}\" is registered already");
    }

    public void RemoveTransform(string transformName) => _transforms.Remove(transformName);

    public Transform? QueryTransform(string? transformName) =>
        !string.IsNullOrEmpty(transformName) && _transforms.TryGetValue(transformName, out var t) ? t : null;

    public void ClearTransform() => _transforms.Clear();

    // --- frame ---------------------------------------------------------------------------------------------------

    protected override void Update() => Tick();

    /// <summary>The frame's work: ticks the open pages, the last created first, and offers a back-key press to them.</summary>
    internal void Tick()
    {
        for (int i = _pageList.Count - 1; i >= 0; i--)
        {
            if (i >= _pageList.Count) continue;
            var page = _pageList[i];
            if (!page.IsOpening) continue;
            try
            {
                page.OnUpdate();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        if (Input.GetKeyDown(KeyCode.Escape)) ProcessBackEvent();
    }

    /// <summary>Offers the back key to the open pages from the top of the highest layer down; the first that takes it ends the search.</summary>
    internal void ProcessBackEvent()
    {
        var open = ListPool<BasePage>.Get();
        try
        {
            foreach (var layer in _sortedLayers)
            {
                if (LoadingUI.CoversLayer(layer)) continue;   // pages the launch splash still hides
                if (!_pagesInOrder.TryGetValue(layer, out var list)) continue;
                foreach (var page in list)
                    if (page.IsOpening) open.Add(page);
            }
            for (int i = open.Count - 1; i >= 0; i--)
                if (open[i].ProcessBackEvent()) break;
        }
        finally
        {
            ListPool<BasePage>.Release(open);
        }
    }

    // --- creation and order ---------------------------------------------------------------------------------------

    private Transform GetOrAddLayer(UILayer layer)
    {
        if (_uiLayers.TryGetValue(layer, out var existing) && existing) return existing;
        var rt = ViewKit.Node(Root, layer.ToString());
        UIDefine.NormalizeTransform(rt);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = UIDefine.SortingLayerName;
        canvas.sortingOrder = (int)layer;
        _uiLayers[layer] = rt;
        return rt;
    }

    /// <summary>
    /// The cached page of a registration, else a new one: the template instanced under its layer, the view added and
    /// bound, the logic added and created. A missing template or node stops the creation with an error naming the view
    /// and the path; nothing is cached and the manager goes on.
    /// </summary>
    private BasePage? GetPage(UIInfo info)
    {
        if (_pages.TryGetValue(info.UIType, out var cached)) return cached;
        var layer = GetOrAddLayer(info.Layer);
        string viewName = info.BaseUI.Name;
        string path = GetAssetPath(viewName);
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError($"[UI] page {info.UIType} was not created: view {viewName} has no template path");
            return null;
        }
        GameObject? go = null;
        BasePage page;
        try
        {
            go = LoadAndCreateInstance(path, layer);
            if (go == null)
            {
                Debug.LogError($"[UI] page {info.UIType} was not created: no template \"{path}\" for view {viewName}");
                return null;
            }
            BaseUI view;
            if (UIDefine.Settings.IsStaticMode)
                view = go.GetComponent(info.BaseUI) as BaseUI ?? throw new ViewBindingException($"template \"{path}\" carries no {viewName}");
            else
            {
                view = (BaseUI)go.AddComponent(info.BaseUI);
                view.Create();
            }
            page = (BasePage)go.AddComponent(info.PageType);
            page.Create(this);
        }
        catch (Exception e)
        {
            Debug.LogError($"[UI] page {info.UIType} (view {viewName}) was not created: {e.Message}");
            if (e is not ViewBindingException) Debug.LogException(e);
            if (go != null)
            {
                go.SetActive(false);
                Destroy(go);
            }
            return null;
        }
        _pages[info.UIType] = page;
        _pageList.Add(page);
        return page;
    }

    private List<BasePage> OrderList(UILayer layer)
    {
        if (!_pagesInOrder.TryGetValue(layer, out var list))
        {
            list = new List<BasePage>(8);
            _pagesInOrder[layer] = list;
        }
        return list;
    }

    /// <summary>Puts the page on top of its layer (once, however often it is opened) and renumbers the layer.</summary>
    private void AddPageInOrder(UILayer layer, BasePage page)
    {
        var list = OrderList(layer);
        list.Remove(page);
        list.Add(page);
        Renumber(layer, list);
    }

    private void RemovePageInOrder(UILayer layer, BasePage page)
    {
        if (_pagesInOrder.TryGetValue(layer, out var list) && list.Remove(page)) Renumber(layer, list);
    }

    private static void Renumber(UILayer layer, List<BasePage> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].SetOrder((int)layer + UIDefine.PageOrderRange * i);
    }

    private void TryShowQueue()
    {
        if (_pageQueues.Count == 0 || _queuePage != null) return;
        var info = _pageQueues.Dequeue();
        var uiParam = _pageParams.Dequeue();
        var args = _pageArgs.Dequeue();
        var page = GetPage(info);
        if (page == null)
        {
            TryShowQueue();
            return;
        }
        _queuePage = page;
        if (page.IsOpening) return;
        AddPageInOrder(info.Layer, page);
        page.Open(info.UIType, uiParam, args);
    }
}
