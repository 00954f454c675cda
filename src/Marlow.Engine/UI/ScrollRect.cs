using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;
using Marlow.Engine.UI.Events;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.UI;

/// <summary>
/// A scroll view that behaves like a touch scroller: dragging moves <see cref="Content"/> inside
/// <see cref="Viewport"/> (its own rectangle when none is set); on release the content glides on with its
/// velocity, slowing by <see cref="DecelerationRate"/> per second, and with
/// <see cref="ScrollMovementType.Elastic"/> it is pulled back inside the viewport when dragged past its
/// edge (resisting more the further it goes); <see cref="ScrollMovementType.Clamped"/> never lets it out.
/// <see cref="OnValueChanged"/> reports the normalised position whenever the content or the bounds moved.
/// The handlers are public and virtual so a component can forward events to another scroll view.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum ScrollMovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    [Serialized("content")]
    private RectTransform? _content;

    [Serialized("horizontal")]
    private bool _horizontal = true;

    [Serialized("vertical")]
    private bool _vertical = true;

    [Serialized("movementType")]
    private ScrollMovementType _movementType = ScrollMovementType.Elastic;

    [Serialized("elasticity")]
    private float _elasticity = 0.1f;

    [Serialized("inertia")]
    private bool _inertia = true;

    [Serialized("decelerationRate")]
    private float _decelerationRate = 0.135f;

    [Serialized("scrollSensitivity")]
    private float _scrollSensitivity = 1f;

    [Serialized("viewport")]
    private RectTransform? _viewport;

    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Rect _contentBounds;
    private Rect _viewBounds;
    private Rect _prevContentBounds;
    private Rect _prevViewBounds;
    private Vector2 _prevPosition;
    private bool _hasPrevious;
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Called with the normalised position whenever the content or the bounds moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public ScrollMovementType MovementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>Seconds the elastic pull-back roughly takes.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The share of the velocity left after one second of gliding.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    /// <summary>Canvas units moved per unit of wheel movement.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    /// <summary>The rectangle the content is seen through.</summary>
    public RectTransform ViewRect => _viewport ?? this.EnsureRectTransform();

    /// <summary>Canvas units per second the content moves.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Whether a drag is in progress.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Both normalised positions: (0, 0) shows the bottom-left end of the content, (1, 1) the top-right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops the glide (the elastic pull-back still happens).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            _velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content == null)
        {
            return;
        }

        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out _pointerStartLocalCursor))
        {
            return;
        }

        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            _dragging = false;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content == null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var localCursor))
        {
            return;
        }

        UpdateBounds();
        var position = _contentStartPosition + (localCursor - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;

        // Away from the user shows what lies above: the content moves down.
        delta.Y *= -1f;
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        if (eventData.Used)
        {
            return;
        }

        var position = _content.AnchoredPosition + delta * _scrollSensitivity;
        if (_movementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        _scrolling = true;
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content (only along the axes that scroll); every move of the content goes through here.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content == null)
        {
            return;
        }

        if (!_horizontal)
        {
            position.X = _content.AnchoredPosition.X;
        }

        if (!_vertical)
        {
            position.Y = _content.AnchoredPosition.Y;
        }

        if (!position.Equals(_content.AnchoredPosition))
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void Awake() => this.EnsureRectTransform();

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
        _hasPrevious = false;
    }

    /// <summary>Runs the movement step; a subclass may run it in another notification instead.</summary>
    protected override void LateUpdate() => UpdateMovement(Time.UnscaledDeltaTime);

    /// <summary>
    /// One frame of gliding and elastic return, then the value-changed report. Every move of the content in it
    /// goes through <see cref="SetContentAnchoredPosition"/>, so a subclass can hold or limit the glide there.
    /// </summary>
    protected void UpdateMovement(float deltaTime)
    {
        if (_content == null)
        {
            return;
        }

        if (LayoutRebuilder.PendingCount > 0)
        {
            LayoutRebuilder.RebuildDirty();
        }

        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (!offset.Equals(Vector2.Zero) || !_velocity.Equals(Vector2.Zero)) && deltaTime > 0)
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (_movementType == ScrollMovementType.Elastic && offset[axis] != 0)
                {
                    var speed = _velocity[axis];
                    var smoothTime = _scrolling ? _elasticity * 3f : _elasticity;
                    position[axis] = SmoothDamp(_content.AnchoredPosition[axis], _content.AnchoredPosition[axis] + offset[axis], ref speed, smoothTime, deltaTime);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    _velocity[axis] = speed;
                }
                else if (_inertia)
                {
                    var v = _velocity[axis] * MathF.Pow(_decelerationRate, deltaTime);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    _velocity[axis] = v;
                    position[axis] += v * deltaTime;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }

            if (_movementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - _content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && _inertia && deltaTime > 0)
        {
            var fresh = (_content.AnchoredPosition - _prevPosition) / deltaTime;
            _velocity = Vector2.Lerp(_velocity, fresh, deltaTime * 10f);
        }

        if (!_hasPrevious || !_viewBounds.Equals(_prevViewBounds) || !_contentBounds.Equals(_prevContentBounds) || !_content.AnchoredPosition.Equals(_prevPosition))
        {
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = _content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrevious = true;
        }

        _scrolling = false;
    }

    /// <summary>Recomputes the content's and the viewport's bounds in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content == null)
        {
            _contentBounds = default;
            return;
        }

        _content.GetWorldCorners(_corners);
        var toView = view.WorldToLocalMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in _corners)
        {
            var p = toView.MultiplyPoint3x4(corner);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        // Content smaller than the viewport counts as the viewport's size, placed by the content's pivot.
        var size = new Vector2(maxX - minX, maxY - minY);
        var centre = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
        var pivot = _content.Pivot;
        var excessX = _viewBounds.Width - size.X;
        if (excessX > 0)
        {
            centre.X -= excessX * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }

        var excessY = _viewBounds.Height - size.Y;
        if (excessY > 0)
        {
            centre.Y -= excessY * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }

        _contentBounds = new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>How far the content must move to be back inside the viewport after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == ScrollMovementType.Unrestricted)
        {
            return offset;
        }

        if (_horizontal)
        {
            var min = _contentBounds.X + delta.X;
            var max = _contentBounds.X + _contentBounds.Width + delta.X;
            var maxOffset = _viewBounds.X + _viewBounds.Width - max;
            var minOffset = _viewBounds.X - min;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (_vertical)
        {
            var min = _contentBounds.Y + delta.Y;
            var max = _contentBounds.Y + _contentBounds.Height + delta.Y;
            var maxOffset = _viewBounds.Y + _viewBounds.Height - max;
            var minOffset = _viewBounds.Y - min;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>The normalised position on one axis (0 horizontal, 1 vertical).</summary>
    public float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content to a normalised position on one axis (0 horizontal, 1 vertical), stopping its glide on that axis.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null)
        {
            return;
        }

        UpdateBounds();
        var contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        var contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        var viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        var viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        var hidden = contentSize - viewSize;
        var wantedMin = viewMin - value * hidden;
        var position = _content.AnchoredPosition;
        var moved = position[axis] + wantedMin - contentMin;
        if (MathF.Abs(position[axis] - moved) > 0.01f)
        {
            position[axis] = moved;
            _content.AnchoredPosition = position;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    /// <summary>How far content dragged <paramref name="overStretching"/> past the edge is drawn: less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from <paramref name="current"/> toward <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }

        return output;
    }
}
