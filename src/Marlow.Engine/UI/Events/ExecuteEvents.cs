using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.UI.Events;

/// <summary>
/// Sends UI events to objects: to every live handler component of one object, or up the hierarchy to the
/// first object that has a handler (events bubble to parents that handle them). A handler may pass an event
/// on with these calls (a nested scroll view handing a drag to the outer one).
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag(Pointer(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag(Pointer(d));
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop(Pointer(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll(Pointer(d));

    /// <summary>Calls <paramref name="function"/> on every live handler of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed)
        {
            return false;
        }

        var handled = false;
        var components = target.ComponentList;
        var snapshot = components.Count > 1 ? components.ToArray() : null;
        var count = snapshot?.Length ?? components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = snapshot != null ? snapshot[i] : components[i];
            if (component is not T handler || !IsLive(component))
            {
                continue;
            }

            handled = true;
            try
            {
                function(handler, eventData);
            }
            catch (Exception e)
            {
                Log.Exception($"{component.GetType().Name} handling {typeof(T).Name} on \"{target.Name}\"", e);
            }
        }

        return handled;
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (Execute(t.SceneObject, eventData, function))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with a live handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed)
        {
            return false;
        }

        foreach (var component in target.ComponentList)
        {
            if (component is T && IsLive(component))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : c.SceneObject.ActiveInHierarchy;

    private static PointerEventData Pointer(BaseEventData data) =>
        data as PointerEventData ?? throw new ArgumentException($"a pointer event needs pointer data, got {data.GetType().Name}", nameof(data));
}
