// Stand-ins for the guides and popups.
namespace UI;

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
