/*
 * Delivers UI events to components: each event has a one-method handler interface and a matching
 * delegate that calls that method. A sender passes such a delegate with a target and event data to
 * Execute, which gathers the live components of that object implementing the interface and calls
 * them in turn. ExecuteHierarchy first has GetEventHandler climb the parents, testing each object
 * with CanHandleEvent, and then runs Execute on the object found. Execute borrows its working list
 * from a static pool indexed by the current nesting depth, so each entry must be matched by the
 * decrement in its finally block.
 */
namespace Engine.EventSystems;

/// <summary>Marker of every UI event handler interface.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>
/// Sends events to the handlers on scene objects. Handlers are the enabled components of the object that implement
/// the handler interface; <see cref="ExecuteHierarchy{T}"/> walks up the parents to the first object that has one.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Contravariant in T, so a function written for a base handler interface also fits where one
    /// for a derived interface is expected.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// Each of these delegates is created once and reused for every send. The pointer ones narrow
    /// the event data first, so a handler method never runs with data of the wrong type.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));
    /// <summary>
    /// From here on the interfaces take BaseEventData itself, so the data is passed through without
    /// a type check, null included.
    /// </summary>
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, e) => h.OnCancel(e);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, e) => h.OnUpdateSelected(e);

    /// <summary>
    /// A null argument fails the cast too and is reported as "null". When thrown from a delegate
    /// run by Execute, the exception is caught and logged there, once for each handler, and does
    /// not reach the sender.
    /// </summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"event data of type {data?.GetType().Name ?? "null"} where {typeof(T).Name} is needed");

    // Handler lists are pooled per nesting level, since a handler may send further events.
    private static readonly List<List<Component>> ListPool = new();
    /// <summary>
    /// Number of Execute calls now in progress, and so the index of the next free list in the pool.
    /// </summary>
    private static int _depth;

    /// <summary>
    /// Only a Behaviour has an enabled state of its own; any other component counts as live while
    /// its object is active in the hierarchy.
    /// </summary>
    private static bool IsLive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy;

    /// <summary>Calls the handlers of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || !target.activeInHierarchy) return false;
        // The pool grows only when nesting gets deeper than before. The first call adds list 0; a
        // handler that sends another event enters with depth 1 and adds list 1; later calls at
        // those depths reuse both.
        if (_depth == ListPool.Count) ListPool.Add(new List<Component>(4));
        var list = ListPool[_depth++];
        try
        {
            list.Clear();
            var comps = target._components;
            // Matches are copied before any handler runs, so a handler may add or remove
            // components without upsetting the loop. One added meanwhile does not get this event.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) list.Add(comps[i]);
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Tested just before the call because an earlier handler may have changed things.
                // IsLive is not asked again.
                if (!c) continue;
                // Caught per handler, so one that throws does not keep the rest from getting the
                // event.
                try { functor((c as T)!, eventData); }
                catch (Exception e) { Debug.LogException(e); }
            }
            // Counted before the finally block empties the list. It tells that handlers were
            // found, even if one threw or was skipped.
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            _depth--;
        }
    }

    /// <summary>Sends the event to the first object, from <paramref name="root"/> up its parents, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        // The result is not used: the caller gets the object that was found, whether or not its
        // handlers threw.
        Execute(handler, eventData, callbackFunction);
        return handler;
    }

    /// <summary>Whether the object itself has a live handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        // Uses the same tests as Execute, so an object accepted here is one where Execute finds a
        // handler, as long as nothing changes in between.
        if (go == null || !go.activeInHierarchy) return false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>The object, from <paramref name="root"/> up its parents, that handles events of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        var t = root?.transform;
        while (t != null)
        {
            // The start object is tested first, so the nearest handler wins. For a click on a
            // label without a click handler inside a button that has one, the first pass fails and
            // the second returns the button.
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
            t = t.parent;
        }
        return null;
    }
}
