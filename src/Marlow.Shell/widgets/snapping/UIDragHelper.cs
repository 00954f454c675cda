/*
 * Forwards each drag event to its delegate through one shared, guarded call, reading the delegate
 * when the event arrives, so a replacement takes effect from the next event.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI.Events;

namespace Marlow.Shell.Widgets;

/// <summary>Hands the drag begin, drag and drag end of its object to callbacks (scripts' functions) that take the object.</summary>
public sealed class UIDragHelper : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<SceneObject>? onDragEnd;

    public Action<SceneObject>? onDragStart;

    public Action<SceneObject>? onDrag;

    public void OnBeginDrag(PointerEventData eventData) => Call(onDragStart, nameof(onDragStart));

    public void OnDrag(PointerEventData eventData) => Call(onDrag, nameof(onDrag));

    public void OnEndDrag(PointerEventData eventData) => Call(onDragEnd, nameof(onDragEnd));

    /// <summary>
    /// The pointer data is dropped here: callbacks receive only this component's object, and `name`
    /// serves just the log text.
    /// </summary>
    private void Call(Action<SceneObject>? callback, string name)
    {
        if (callback == null)
        {
            return;
        }

        // A throwing callback is logged and goes no further, so a failed onDragStart still leaves
        // onDrag and onDragEnd to be called.
        try
        {
            callback(SceneObject);
        }
        catch (Exception e)
        {
            Log.Exception($"UIDragHelper.{name} on \"{Name}\"", e);
        }
    }
}
