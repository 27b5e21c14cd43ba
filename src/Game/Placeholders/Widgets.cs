using Engine;
using Engine.UI;

// Stand-ins for the widgets and home-page parts that views bind: components with no behaviour of their own yet.
namespace UI;

/// <summary>The app's button (a button for now).</summary>
[AutoGenerateUIComponent("UIButton")]
public class UIButton : Button { }

/// <summary>The app's toggle (a toggle for now).</summary>
public class UIToggle : Toggle { }

[AutoGenerateUIComponent("SwitchToggle")]
public sealed class SwitchToggle : MonoBehaviour { }

[AutoGenerateUIComponent("TabElement")]
public sealed class TabElement : MonoBehaviour { }

[AutoGenerateUIComponent("HomeView")]
public sealed class HomeMainView : MonoBehaviour { }

[AutoGenerateUIComponent("BrainItem")]
public sealed class BrainTrainingView : MonoBehaviour { }

[AutoGenerateUIComponent("BgAnimController")]
public sealed class BgAnimationController : MonoBehaviour { }

[AutoGenerateUIComponent("InfoDisplayer")]
public sealed class InfoDisplayer : MonoBehaviour { }

[AutoGenerateUIComponent("RateStar")]
public sealed class RateStar : MonoBehaviour { }

[AutoGenerateUIComponent("RectShade")]
public sealed class RectShade : MonoBehaviour { }
