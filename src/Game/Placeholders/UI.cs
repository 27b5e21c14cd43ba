// Stand-ins for the home page's open argument, guides and popups.
namespace UI;

public sealed class HomeArgs
{
    public bool FromStartup;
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
