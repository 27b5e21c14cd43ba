using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;

// Stand-ins for the page manager, the loading page, the home page, guides and popups.
namespace UI;

/// <summary>Page ids used so far.</summary>
public enum UIType
{
    PlayPage = 9,
    HomePage = 10,
    ResultPage = 12,
    RevivalDialog = 26,
    BrainLevelRefreshDialog = 36,
    LocalSurveyDialog = 41,
    TraditionalGuide = 42,
}

public sealed class UIParam
{
    public string ScrShowSource = string.Empty;
}

public sealed class HomeArgs
{
    public bool FromStartup;
}

/// <summary>Page manager stand-in: opening a page puts a named page object under "UICanvas".</summary>
public sealed class UIManager : MonoBehaviour
{
    /// <summary>Whether the canvas scaler follows the screen height (true) or width (false).</summary>
    internal static bool MatchHeight { get; private set; }

    private readonly Dictionary<UIType, GameObject> _open = new();

    /// <summary>Follow the height when height / width (whole-number division) is below 2, else the width.</summary>
    public static void ResizeMatch()
    {
        MatchHeight = Screen.height / Math.Max(1, Screen.width) < 2;
        var scaler = GameObject.Find("UICanvas")?.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.matchWidthOrHeight = MatchHeight ? 1f : 0f;
    }

    public static UIManager Create(GameObject go) => go.AddComponent<UIManager>();

    public bool IsOpen(UIType type) => _open.ContainsKey(type);

    public void OpenPage(UIType type, UIParam? param, params object[] args)
    {
        if (_open.ContainsKey(type)) return;
        var page = PlaceholderPage.Show(type.ToString());
        _open[type] = page;
    }

    public void ClosePage(UIType type)
    {
        if (!_open.Remove(type, out var page)) return;
        Destroy(page);
    }

    public void Release() => Destroy(gameObject);
}

/// <summary>Loading page stand-in.</summary>
public sealed class LoadingUI : MonoBehaviour
{
    internal bool IsLoading { get; private set; }
    internal bool EndRequested { get; private set; }

    public void StartLoading(int loadingTimeInMS) => IsLoading = true;

    public void EndLoading()
    {
        EndRequested = true;
        IsLoading = false;
        Destroy(gameObject);
    }
}

/// <summary>Full-screen pages that show their name, under "UICanvas" when it exists.</summary>
public static class PlaceholderPage
{
    private static readonly Color PageColor = new(0.13f, 0.16f, 0.27f, 1f);

    /// <summary>Registers the loading page's template (the launcher loads it by path).</summary>
    public static void RegisterTemplates()
    {
        if (TemplateRegistry.Exists(Res.ResDefine.LoadingPage)) return;
        TemplateRegistry.Register(Res.ResDefine.LoadingPage, () =>
        {
            var go = Build("LoadingUI", "Loading");
            go.AddComponent<LoadingUI>();
            return go;
        });
    }

    public static GameObject Show(string name)
    {
        var go = Build(name, name);
        var canvas = GameObject.Find("UICanvas");
        if (canvas != null) go.transform.SetParent(canvas.transform, false);
        return go;
    }

    private static GameObject Build(string name, string title)
    {
        var page = AddImage(null, name, PageColor);
        Stretch(page.rectTransform);
        Stretch(AddText(page.transform, "Title", title, 96, Color.white).rectTransform);
        return page.gameObject;
    }
}

public sealed class GuideManager
{
    public void Init()
    {
    }

    public void OnUpdate()
    {
    }
}

public sealed class PopupManager
{
    public void Init()
    {
    }
}
