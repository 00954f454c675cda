using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>An edge of a parent rectangle.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A UI placement: a rectangle placed relative to the parent's rectangle. The anchors (fractions of the
/// parent's rectangle, min and max) mark where the rectangle's corners are attached; <see cref="SizeDelta"/>
/// is how much larger than the anchors' span it is, and <see cref="AnchoredPosition"/> is where its
/// <see cref="Pivot"/> lies relative to the anchors' reference point. When the parent's rectangle changes,
/// the anchored values stay and the local position follows; when the local position is set directly (or
/// the object moves to another parent), the anchored position is worked out from it. Sizes are in the
/// parent's units; y grows upwards.
/// </summary>
public sealed class RectTransform : Transform, ISerializationCallbacks
{
    [Serialized("anchorMin")]
    private Vector2 _anchorMin = new(0.5f, 0.5f);

    [Serialized("anchorMax")]
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    [Serialized("anchoredPosition")]
    private Vector2 _anchoredPosition;

    [Serialized("sizeDelta")]
    private Vector2 _sizeDelta = new(100f, 100f);

    [Serialized("pivot")]
    private Vector2 _pivot = new(0.5f, 0.5f);

    private Rect _rect;
    private bool _rectDirty = true;
    private bool _syncing;

    /// <summary>The lower-left anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (!_anchorMin.Equals(value))
            {
                _anchorMin = value;
                DimensionsChanged();
            }
        }
    }

    /// <summary>The upper-right anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (!_anchorMax.Equals(value))
            {
                _anchorMax = value;
                DimensionsChanged();
            }
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (!_anchoredPosition.Equals(value))
            {
                _anchoredPosition = value;
                SyncLocalPosition();
            }
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition.X, _anchoredPosition.Y, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var local = LocalPosition;
            if (local.Z != value.Z)
            {
                _syncing = true;
                LocalPosition = new Vector3(local.X, local.Y, value.Z);
                _syncing = false;
            }

            SyncLocalPosition();
        }
    }

    /// <summary>The rectangle's size minus the size of the anchors' span in the parent.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (!_sizeDelta.Equals(value))
            {
                _sizeDelta = value;
                DimensionsChanged();
            }
        }
    }

    /// <summary>The point the rectangle is placed and rotated around, as fractions of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (!_pivot.Equals(value))
            {
                _pivot = value;
                DimensionsChanged();
            }
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.One - _pivot);
            DimensionsChanged();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            DimensionsChanged();
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            if (_rectDirty)
            {
                var parentSize = ParentSize();
                var size = Vector2.Scale(parentSize, _anchorMax - _anchorMin) + _sizeDelta;
                _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
                _rectDirty = false;
            }

            return _rect;
        }
    }

    /// <summary>The parent's UI placement, or null under a plain transform.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>
    /// The rectangle's corners in local space, clockwise from the bottom-left: bottom-left, top-left,
    /// top-right, bottom-right.
    /// </summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 })
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.Y + r.Height, 0f);
        corners[2] = new Vector3(r.X + r.Width, r.Y + r.Height, 0f);
        corners[3] = new Vector3(r.X + r.Width, r.Y, 0f);
    }

    /// <summary>The corners of <see cref="GetLocalCorners"/> in world space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = m.MultiplyPoint3x4(corners[i]);
        }
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var delta = _sizeDelta;
        delta[i] = size - parentSize[i] * (_anchorMax[i] - _anchorMin[i]);
        SizeDelta = delta;
    }

    /// <summary>
    /// Anchors the rectangle to one edge of the parent, <paramref name="inset"/> away from it and
    /// <paramref name="size"/> long across it.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        min[axis] = anchor;
        max[axis] = anchor;
        var delta = _sizeDelta;
        delta[axis] = size;
        var position = _anchoredPosition;
        position[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = delta;
        _anchoredPosition = position;
        DimensionsChanged();
    }

    /// <summary>Recomputes the rectangle and the local position now (they normally update as values change).</summary>
    public void ForceUpdateRectTransforms()
    {
        _rectDirty = true;
        SyncLocalPosition();
        NotifyDimensions(force: true);
    }

    void ISerializationCallbacks.OnBeforeSerialize()
    {
    }

    void ISerializationCallbacks.OnAfterDeserialize()
    {
        // The stored anchored values win over the stored local position.
        _syncing = true;
        LocalRotation = LocalRotation;
        _syncing = false;
        _rectDirty = true;
        SyncLocalPosition();
    }

    protected override void OnPlacementChanged()
    {
        if (!_syncing)
        {
            _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
        }
    }

    protected override void OnParentChanged()
    {
        // Moving to another parent keeps the local position; the anchored position follows from it.
        _rectDirty = true;
        _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
        NotifyDimensions(force: true);
        foreach (var component in SceneObject.ComponentList)
        {
            if (component is IRectTransformListener listener)
            {
                listener.OnTransformParentChanged();
            }
        }
    }

    protected override void OnReplacing(Transform previous)
    {
        _rectDirty = true;
        _anchoredPosition = new Vector2(LocalPosition.X, LocalPosition.Y) - AnchorReference();
        foreach (var child in Children)
        {
            if (child is RectTransform rect)
            {
                rect.OnParentChanged();
            }
        }
    }

    protected override void OnChildrenChanged()
    {
        foreach (var component in SceneObject.ComponentList)
        {
            if (component is IRectTransformListener listener)
            {
                listener.OnTransformChildrenChanged();
            }
        }
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>Where in the parent's space an anchored position of zero puts the pivot.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
        {
            return Vector2.Zero;
        }

        var pr = p.Rect;
        var t = new Vector2(Mathf.LerpUnclamped(_anchorMin.X, _anchorMax.X, _pivot.X), Mathf.LerpUnclamped(_anchorMin.Y, _anchorMax.Y, _pivot.Y));
        return new Vector2(pr.X + pr.Width * t.X, pr.Y + pr.Height * t.Y);
    }

    private void SyncLocalPosition()
    {
        var reference = AnchorReference();
        var local = LocalPosition;
        var x = reference.X + _anchoredPosition.X;
        var y = reference.Y + _anchoredPosition.Y;
        if (local.X.Equals(x) && local.Y.Equals(y))
        {
            return;
        }

        _syncing = true;
        try
        {
            LocalPosition = new Vector3(x, y, local.Z);
        }
        finally
        {
            _syncing = false;
        }
    }

    private void DimensionsChanged()
    {
        _rectDirty = true;
        SyncLocalPosition();
        NotifyDimensions(force: true);
    }

    /// <summary>The parent's rectangle changed: this one follows when it is anchored to it.</summary>
    private void ParentDimensionsChanged()
    {
        var stretched = !_anchorMin.Equals(_anchorMax);
        _rectDirty = true;
        SyncLocalPosition();
        NotifyDimensions(force: stretched);
    }

    private void NotifyDimensions(bool force)
    {
        if (!force)
        {
            return;
        }

        foreach (var child in Children)
        {
            if (child is RectTransform rect)
            {
                rect.ParentDimensionsChanged();
            }
        }

        foreach (var component in SceneObject.ComponentList)
        {
            if (component is IRectTransformListener listener)
            {
                listener.OnRectTransformDimensionsChange();
            }
        }

        if (Parent is RectTransform parent)
        {
            Layout.LayoutRebuilder.ChildDimensionsChanged(parent);
        }
    }
}

/// <summary>Components that follow changes of their object's UI placement.</summary>
internal interface IRectTransformListener
{
    void OnRectTransformDimensionsChange()
    {
    }

    void OnTransformChildrenChanged()
    {
    }

    void OnTransformParentChanged()
    {
    }
}
