using Cubefall.Engine.Scene;

namespace Cubefall.Engine.UI;

public enum EventTriggerType
{
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
}

/// <summary>
/// Routes pointer events on its element to callbacks, one list per event kind. It can be added at run time to
/// any element; the element's other handlers (a button's click, a slider's drag) still receive the same events.
/// It only counts as a handler for the kinds that have callbacks, so it never takes events from an element above.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<Action<PointerEventData>>[] _entries = NewEntries();

    /// <summary>The trigger on <paramref name="element"/>, added when it has none.</summary>
    public static EventTrigger On(SceneObject element) =>
        element.GetComponent<EventTrigger>() ?? element.AddComponent<EventTrigger>();

    public void Add(EventTriggerType type, Action<PointerEventData> callback) => _entries[(int)type].Add(callback);

    public bool Remove(EventTriggerType type, Action<PointerEventData> callback) => _entries[(int)type].Remove(callback);

    public void Clear(EventTriggerType type) => _entries[(int)type].Clear();

    public bool Handles(EventTriggerType type) => _entries[(int)type].Count > 0;

    /// <summary>Whether the trigger handles the events of handler interface <typeparamref name="T"/>.</summary>
    internal bool Handles<T>() where T : class
    {
        if (typeof(T) == typeof(IPointerDownHandler)) return Handles(EventTriggerType.PointerDown);
        if (typeof(T) == typeof(IPointerUpHandler)) return Handles(EventTriggerType.PointerUp);
        if (typeof(T) == typeof(IPointerClickHandler)) return Handles(EventTriggerType.PointerClick);
        if (typeof(T) == typeof(IBeginDragHandler)) return Handles(EventTriggerType.BeginDrag);
        if (typeof(T) == typeof(IDragHandler)) return Handles(EventTriggerType.Drag);
        if (typeof(T) == typeof(IEndDragHandler)) return Handles(EventTriggerType.EndDrag);
        return false;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => Invoke(EventTriggerType.PointerDown, data);
    void IPointerUpHandler.OnPointerUp(PointerEventData data) => Invoke(EventTriggerType.PointerUp, data);
    void IPointerClickHandler.OnPointerClick(PointerEventData data) => Invoke(EventTriggerType.PointerClick, data);
    void IBeginDragHandler.OnBeginDrag(PointerEventData data) => Invoke(EventTriggerType.BeginDrag, data);
    void IDragHandler.OnDrag(PointerEventData data) => Invoke(EventTriggerType.Drag, data);
    void IEndDragHandler.OnEndDrag(PointerEventData data) => Invoke(EventTriggerType.EndDrag, data);

    private void Invoke(EventTriggerType type, PointerEventData data)
    {
        var list = _entries[(int)type];
        // A callback may remove itself (or the trigger); it runs once on this event either way.
        for (int i = 0; i < list.Count; i++)
        {
            var callback = list[i];
            try
            {
                callback(data);
            }
            catch (Exception ex)
            {
                World.ReportException(ex, this);
            }
            if (i < list.Count && !ReferenceEquals(list[i], callback)) i--;
        }
    }

    private static List<Action<PointerEventData>>[] NewEntries()
    {
        var entries = new List<Action<PointerEventData>>[6];
        for (int i = 0; i < entries.Length; i++) entries[i] = new List<Action<PointerEventData>>();
        return entries;
    }
}
