using Engine;
using Engine.UI;
using static Engine.UI.ViewKit;

// Stand-ins for the loading page, the home page's open argument, guides and popups.
namespace UI;

public sealed class HomeArgs
{
    public bool FromStartup;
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

/// <summary>The loading page: a full-screen page that shows its name.</summary>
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
