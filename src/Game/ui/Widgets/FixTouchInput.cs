using Engine;
using Engine.EventSystems;

namespace UI;

/// <summary>
/// The UI's pointer input with one repair: a pointer whose position is not a number (some devices report such
/// touches) counts as an indirect touch and is kept out of the UI's screen-touch handling, so it cannot press,
/// drag or click anything. Installs itself as the input of the event system on its object.
/// </summary>
public sealed class FixTouchInput : BaseInput
{
    protected override void Awake()
    {
        var events = GetComponent<EventSystem>();
        if (events != null) events.inputOverride = this;
        else Debug.LogWarning("[FixTouchInput] no event system on its object; it has no effect");
    }

    public override bool IsScreenPointer()
    {
        var pos = Input.mousePosition;
        return !float.IsNaN(pos.x) && !float.IsNaN(pos.y);
    }
}
