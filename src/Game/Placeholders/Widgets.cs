using Engine;
using Engine.UI;

// Stand-ins for the widgets that views bind: components with no behaviour of their own yet.
namespace UI;

[AutoGenerateUIComponent("RateStar")]
public sealed class RateStar : MonoBehaviour { }
