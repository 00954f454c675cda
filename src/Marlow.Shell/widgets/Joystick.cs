using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;

namespace Marlow.Shell.Widgets;

/// <summary>
/// An on-screen joystick: a round base (this object's rectangle) and a handle (a child) that follows the finger
/// or the mouse while pressed. <see cref="Direction"/> is where the handle points, length 0 to 1 (1 at the
/// base's edge, 0 inside the dead zone); <see cref="IsPressed"/> tells whether a pointer holds it. A floating
/// joystick moves its base to where it is pressed and back when released. Both come through the event system,
/// so a touch and the mouse work alike; the second pointer that presses it while held is ignored.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler
{
    public enum AxisOptions
    {
        Both,
        Horizontal,
        Vertical,
    }

    [Serialized("handle")]
    private RectTransform? _handle;

    [Serialized("handleRange")]
    private float _handleRange = 1f;

    [Serialized("deadZone")]
    private float _deadZone;

    [Serialized("axisOptions")]
    private AxisOptions _axisOptions = AxisOptions.Both;

    [Serialized("floating")]
    private bool _floating;

    private Vector2 _direction;
    private int _pointer = int.MinValue;
    private Vector2 _restPosition;
    private bool _restKnown;

    /// <summary>Raised with the new direction whenever it changes (and with zero on release).</summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public UIEvent onPressed { get; } = new();

    public UIEvent onReleased { get; } = new();

    /// <summary>The handle moved by the pointer (a child of the base); without one only the values change.</summary>
    public RectTransform? Handle
    {
        get => _handle;
        set => _handle = value;
    }

    /// <summary>How far the handle may travel, as a share of the base's radius (0 to 1 or beyond).</summary>
    public float HandleRange
    {
        get => _handleRange;
        set => _handleRange = MathF.Max(0f, value);
    }

    /// <summary>Below this share of the full travel (0 to 1) the direction is zero.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = Math.Clamp(value, 0f, 1f);
    }

    public AxisOptions Axis
    {
        get => _axisOptions;
        set => _axisOptions = value;
    }

    public bool Floating
    {
        get => _floating;
        set => _floating = value;
    }

    public Vector2 Direction => _direction;

    public float Horizontal => _direction.X;

    public float Vertical => _direction.Y;

    public bool IsPressed => _pointer != int.MinValue;

    /// <summary>The base's rectangle (made a UI rectangle when it was a plain transform).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsPressed || !IsActiveAndEnabled)
        {
            return;
        }

        _pointer = eventData.PointerId;
        var rect = RectTransform;
        if (_floating)
        {
            if (!_restKnown)
            {
                _restPosition = rect.AnchoredPosition;
                _restKnown = true;
            }

            if (rect.Parent is RectTransform parent && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.Position, out var inParent))
            {
                rect.AnchoredPosition += inParent - (Vector2)rect.LocalPosition;
            }
        }

        onPressed.Invoke();
        Follow(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer)
        {
            Follow(eventData.Position);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer)
        {
            Release();
        }
    }

    protected override void OnDisable()
    {
        if (IsPressed)
        {
            Release();
        }
    }

    private void Release()
    {
        _pointer = int.MinValue;
        if (_floating && _restKnown)
        {
            RectTransform.AnchoredPosition = _restPosition;
        }

        if (_handle != null)
        {
            _handle.AnchoredPosition = Vector2.Zero;
        }

        SetDirection(Vector2.Zero);
        onReleased.Invoke();
    }

    /// <summary>Points the handle at a screen point (pixels from the bottom-left), within its travel.</summary>
    private void Follow(Vector2 screenPoint)
    {
        var rect = RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local))
        {
            return;
        }

        var r = rect.Rect;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var radius = MathF.Min(r.Width, r.Height) / 2f * _handleRange;
        var offset = local - centre;
        offset = _axisOptions switch
        {
            AxisOptions.Horizontal => new Vector2(offset.X, 0f),
            AxisOptions.Vertical => new Vector2(0f, offset.Y),
            _ => offset,
        };

        var input = radius > 0f ? offset / radius : Vector2.Zero;
        if (input.Magnitude > 1f)
        {
            input = input.Normalized;
        }

        if (_handle != null)
        {
            _handle.AnchoredPosition = input * radius;
        }

        SetDirection(input.Magnitude < _deadZone ? Vector2.Zero : input);
    }

    private void SetDirection(Vector2 direction)
    {
        if (_direction.Equals(direction))
        {
            return;
        }

        _direction = direction;
        onValueChanged.Invoke(direction);
    }
}
