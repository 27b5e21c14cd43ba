using Engine;
using Engine.UI;

// Stand-ins for the widgets and home-page parts that views bind: components with no behaviour of their own yet.
namespace UI;

[AutoGenerateUIComponent("TabElement")]
public sealed class TabElement : MonoBehaviour { }

[AutoGenerateUIComponent("HomeView")]
public sealed class HomeMainView : MonoBehaviour { }

[AutoGenerateUIComponent("BrainItem")]
public sealed class BrainTrainingView : MonoBehaviour { }

[AutoGenerateUIComponent("BgAnimController")]
public sealed class BgAnimationController : MonoBehaviour { }
