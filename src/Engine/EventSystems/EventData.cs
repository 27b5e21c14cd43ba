namespace Engine.EventSystems;

/// <summary>Base of every UI event: the event system it belongs to and whether a handler used it.</summary>
public class BaseEventData
{
    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }

    public BaseEventData(EventSystem? eventSystem) { this.eventSystem = eventSystem; }

    public void Use() => used = true;
    public void Reset() => used = false;

    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>What a raycast hit: the object, its graphic's depth and sorting order, and the screen point.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Engine.UI.Graphic? graphic;
    public int sortingOrder;
    public int depth;
    public Vector2 screenPosition;
    public bool isValid => gameObject != null;
    public void Clear() => this = default;
    public override readonly string ToString() => gameObject == null ? "(none)" : $"{gameObject.name} order {sortingOrder} depth {depth}";
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer (touch 0 is the left mouse button) as the event handlers see it.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;

    /// <summary>Number of quick successive clicks on the same object (2 for a double click).</summary>
    public int clickCount;
    public float clickTime;

    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;

    /// <summary>The object under the pointer that receives enter and exit.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the pointer down; it receives up and click.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that was hit when the pointer went down, whether or not it handles down.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object that receives the drag events.</summary>
    public GameObject? pointerDrag;
    internal GameObject? lastPress;

    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>Objects the pointer is inside of (the entered object and its parents).</summary>
    public readonly List<GameObject> hovered = new();

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    /// <summary>The camera the press was seen through (the UI camera).</summary>
    public Camera? pressEventCamera => Camera.main;
    public Camera? enterEventCamera => Camera.main;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging} clicks {clickCount}";
}
