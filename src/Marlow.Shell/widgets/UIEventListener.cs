using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI.Events;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Hands the pointer events of a UI object to callbacks that scripts set: <c>UIEventListener.Get(go).onClick =
/// function(go) ... end</c>. Enter, exit, down, up, click and drop pass the object; begin-drag and end-drag pass
/// the pointer's screen position, drag the movement since the last frame (pixels); <see cref="onEvent"/>
/// receives every one of these events' data as well. The object needs a raycast target graphic to be hit.
/// A callback that fails is logged; the others still run.
/// </summary>
public sealed class UIEventListener : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void VectorDelegate(SceneObject go, Vector2 value);

    public delegate void EventDataDelegate(SceneObject go, BaseEventData eventData);

    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onClick;
    public VoidDelegate? onDrop;
    public VectorDelegate? onBeginDrag;
    public VectorDelegate? onDrag;
    public VectorDelegate? onEndDrag;
    public EventDataDelegate? onEvent;

    /// <summary>The object's listener, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>Clears every callback (a pooled object being reused).</summary>
    public void Clear()
    {
        onEnter = onExit = onDown = onUp = onClick = onDrop = null;
        onBeginDrag = onDrag = onEndDrag = null;
        onEvent = null;
    }

    public void OnPointerEnter(PointerEventData eventData) => Call(onEnter, eventData, "onEnter");

    public void OnPointerExit(PointerEventData eventData) => Call(onExit, eventData, "onExit");

    public void OnPointerDown(PointerEventData eventData) => Call(onDown, eventData, "onDown");

    public void OnPointerUp(PointerEventData eventData) => Call(onUp, eventData, "onUp");

    public void OnPointerClick(PointerEventData eventData) => Call(onClick, eventData, "onClick");

    public void OnDrop(PointerEventData eventData) => Call(onDrop, eventData, "onDrop");

    public void OnBeginDrag(PointerEventData eventData) => Call(onBeginDrag, eventData.Position, eventData, "onBeginDrag");

    public void OnDrag(PointerEventData eventData) => Call(onDrag, eventData.Delta, eventData, "onDrag");

    public void OnEndDrag(PointerEventData eventData) => Call(onEndDrag, eventData.Position, eventData, "onEndDrag");

    private void Call(VoidDelegate? callback, PointerEventData data, string name)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Guard(() => callback?.Invoke(SceneObject), name);
        Guard(() => onEvent?.Invoke(SceneObject, data), "onEvent");
    }

    private void Call(VectorDelegate? callback, Vector2 value, PointerEventData data, string name)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Guard(() => callback?.Invoke(SceneObject, value), name);
        Guard(() => onEvent?.Invoke(SceneObject, data), "onEvent");
    }

    private void Guard(Action call, string name)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception($"UIEventListener.{name} on \"{Name}\"", e);
        }
    }
}
