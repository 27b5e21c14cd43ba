namespace Engine.EventSystems;

/// <summary>
/// Routes the pointer (touch 0 = left mouse button) to the UI: down, up and click (with click count) to the topmost
/// hit target or its first handling parent; enter and exit as the pointer moves; begin-drag once the pointer has
/// moved past <see cref="pixelDragThreshold"/>, then drag and end-drag. Up and drag stay with the pressed target
/// wherever the pointer goes; on release up comes before end-drag. Keeps the selected object; Escape is the back
/// key and goes to the selected object as cancel. Runs in the frame's pointer step.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    private static readonly List<EventSystem> Systems = new();
    private static readonly List<EventSystem> All = new();

    /// <summary>
    /// The event system in charge (the first enabled one, else a disabled one); one is made on demand when a canvas
    /// needs input and there is none at all.
    /// </summary>
    public static EventSystem? current
    {
        get
        {
            if (Systems.Count > 0) return Systems[0];
            for (int i = 0; i < All.Count; i++) if (All[i]) return All[i];
            return null;
        }
        set
        {
            if (value == null) return;
            Systems.Remove(value);
            Systems.Insert(0, value);
        }
    }

    /// <summary>Pixels the pointer must move from its press position before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Where the pointer is read from: the engine's input unless a component put itself here.</summary>
    public BaseInput? inputOverride;

    /// <summary>Seconds within which a second press on the same object counts as the next click.</summary>
    public float multiClickTime = 0.3f;

    /// <summary>When false the event system sends nothing (the page manager switches all input off this way).</summary>
    public bool sendNavigationEvents = true;

    private GameObject? _selected;
    private bool _selectionGuard;
    private BaseEventData? _baseEventData;
    private PointerEventData? _pointer;
    private bool _wasDown;
    private readonly List<RaycastResult> _raycastResults = new();

    public GameObject? currentSelectedGameObject => _selected;
    public bool alreadySelecting => _selectionGuard;

    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public static bool backKeyDown => Input.GetKeyDown(KeyCode.Escape);

    protected override void Awake()
    {
        if (!All.Contains(this)) All.Add(this);
    }

    protected override void OnDestroy() => All.Remove(this);

    protected override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        if (!Systems.Contains(this)) Systems.Add(this);
        UI.UISystem.EnsureRegistered();
    }

    protected override void OnDisable()
    {
        Systems.Remove(this);
        ReleasePointer();
    }

    internal static void ResetAll() { Systems.Clear(); All.Clear(); }

    /// <summary>The event system that takes this frame's input: none while the only ones are switched off.</summary>
    internal static EventSystem? EnsureCurrent()
    {
        if (Systems.Count > 0) return Systems[0];
        for (int i = 0; i < All.Count; i++) if (All[i]) return null;
        EventSystem es;
        var go = new GameObject("EventSystem");
        es = go.AddComponent<EventSystem>();
        DontDestroyOnLoad(go);
        return es;
    }

    private BaseEventData BaseData()
    {
        _baseEventData ??= new BaseEventData(this);
        _baseEventData.Reset();
        return _baseEventData;
    }

    /// <summary>The pointer event of touch 0 as it stands (created on first use).</summary>
    public PointerEventData pointerEventData => _pointer ??= new PointerEventData(this) { pointerId = 0 };

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, BaseData());

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selectionGuard)
        {
            Debug.LogError("[EventSystem] SetSelectedGameObject called while a selection is being changed");
            return;
        }
        if (selected == _selected) return;
        _selectionGuard = true;
        try
        {
            var data = pointer ?? BaseData();
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selectionGuard = false;
        }
    }

    /// <summary>All UI hits at the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        UI.UISystem.RaycastAll(eventData.position, raycastResults);
    }

    /// <summary>Whether the pointer is over a UI target.</summary>
    public bool IsPointerOverGameObject() => _pointer?.pointerEnter != null;

    /// <summary>One pointer step: called once per frame by the UI system.</summary>
    internal void Process()
    {
        if (!sendNavigationEvents || !isActiveAndEnabled)
        {
            ReleasePointer();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape) && _selected != null)
            ExecuteEvents.Execute(_selected, BaseData(), ExecuteEvents.cancelHandler);
        if (_selected != null)
            ExecuteEvents.Execute(_selected, BaseData(), ExecuteEvents.updateSelectedHandler);

        var input = inputOverride;
        // A pointer that its input source does not count as a screen touch takes no part in this frame's pointer step.
        if (input != null && !input.IsScreenPointer()) return;
        var p = pointerEventData;
        Vector2 pos = input != null ? input.mousePosition : Input.mousePosition;
        bool down = input != null ? input.GetMouseButton(0) : Input.GetMouseButton(0);
        bool pressed = down && !_wasDown;
        bool released = !down && _wasDown;
        _wasDown = down;

        p.Reset();
        p.delta = pos - p.position;
        p.position = pos;
        p.scrollDelta = Input.mouseScrollDelta;
        p.button = InputButton.Left;

        var hit = UI.UISystem.RaycastTop(pos);
        p.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        if (pressed) Press(p, over);
        if (released) Release(p, over);
        if (!released) HandleEnterExit(p, over);
        if (down && !pressed) Move(p);
        if (p.IsScrolling() && over != null) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // A press away from the selected object's handler clears the selection.
        if (_selected != null && ExecuteEvents.GetEventHandler<ISelectHandler>(over) != _selected)
            SetSelectedGameObject(null, p);

        HandleEnterExit(p, over);
        var newPressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = Time.unscaledTime;
        if (newPressed != null && newPressed == p.lastPress && now - p.clickTime < multiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;

        p.pointerPress = newPressed;
        p.rawPointerPress = over;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        if (p.pointerDrag != null && p.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        }
        if (p.pointerPress != null) p.lastPress = p.pointerPress;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.dragging = false;
        p.pointerDrag = null;
        HandleEnterExit(p, over);
    }

    private void Move(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            float threshold = pixelDragThreshold;
            if (!p.useDragThreshold || (p.position - p.pressPosition).sqrMagnitude >= threshold * threshold)
            {
                ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
                p.dragging = true;
            }
        }
        if (!p.dragging) return;
        // A drag taken by another object than the pressed one ends the press without a click.
        if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.IsPointerMoving()) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private void HandleEnterExit(PointerEventData p, GameObject? newEnter)
    {
        if (newEnter == p.pointerEnter && (newEnter == null || p.hovered.Count > 0)) return;
        if (newEnter == null || p.pointerEnter == null)
        {
            for (int i = 0; i < p.hovered.Count; i++) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            p.pointerEnter = null;
            if (newEnter == null) return;
        }
        // Exit the old objects that are not parents of the new one, then enter the new ones.
        var common = CommonRoot(p.pointerEnter, newEnter);
        if (p.pointerEnter != null)
        {
            var t = p.pointerEnter.transform;
            while (t != null && t.gameObject != common)
            {
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
                t = t.parent;
            }
        }
        p.pointerEnter = newEnter;
        var n = newEnter.transform;
        while (n != null && n.gameObject != common)
        {
            ExecuteEvents.Execute(n.gameObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(n.gameObject);
            n = n.parent;
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            for (var u = b.transform; u != null; u = u.parent)
                if (t == u) return t.gameObject;
        return null;
    }

    /// <summary>Ends a press or drag in progress (the system is switched off or the object goes away).</summary>
    private void ReleasePointer()
    {
        var p = _pointer;
        if (p == null) return;
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.pointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = false;
        for (int i = 0; i < p.hovered.Count; i++) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
        p.hovered.Clear();
        p.pointerEnter = null;
        _wasDown = false;
    }
}

/// <summary>
/// The event system's source of pointer input. A component derived from it, put beside the event system as its
/// <see cref="EventSystem.inputOverride"/>, changes what the UI sees of the pointer.
/// </summary>
public class BaseInput : MonoBehaviour
{
    public virtual Vector2 mousePosition => Input.mousePosition;

    public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);

    /// <summary>False for a pointer the UI must leave alone this frame (an indirect touch).</summary>
    public virtual bool IsScreenPointer() => true;
}
