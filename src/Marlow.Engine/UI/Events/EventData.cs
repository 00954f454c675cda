using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.UI.Events;

/// <summary>What every UI event carries; a handler marks it used to tell later handlers it was dealt with.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The object currently selected in the event system.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;
}

/// <summary>Which pointer button an event is about.</summary>
public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>A graphic found under the pointer.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, int Depth, int SortingOrder, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject != null;
}

/// <summary>
/// One pointer (a finger, or the mouse) as the event system tracks it from press to release: where it is
/// and was pressed (screen pixels from the bottom-left), what it pressed and drags, and how it moved.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>-1 the left mouse button (-2 right, -3 middle); a finger's id otherwise.</summary>
    public int PointerId { get; set; }

    public InputButton Button { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The wheel's movement this frame (positive y away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer now, and the raycast that found it.</summary>
    public SceneObject? PointerEnter { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object that handled the press (a pointer-down or click handler), if any.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object receiving the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the click would go to on release.</summary>
    public SceneObject? PointerClick { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag starts only after the pointer moved the event system's threshold (a handler may clear it).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.SqrMagnitude > 0f;

    /// <summary>The objects entered by this pointer, outermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}{(Dragging ? " (dragging)" : "")}";
}
