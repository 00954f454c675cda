using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI.Layout;

/// <summary>
/// Base of the components that place their object's active children (those not ignoring layout) inside
/// its rectangle minus <see cref="Padding"/>, aligned by <see cref="ChildAlignment"/>. A group also reports
/// the size its children need, so a parent group or a size fitter can size it.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup, IRectTransformListener
{
    [Serialized("padding")]
    private RectOffset _padding = new();

    [Serialized("childAlignment")]
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = [];
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set
        {
            if (_childAlignment != value)
            {
                _childAlignment = value;
                SetDirty();
            }
        }
    }

    public RectTransform RectTransform => this.EnsureRectTransform();

    public virtual float MinWidth => _totalMin.X;

    public virtual float PreferredWidth => _totalPreferred.X;

    public virtual float FlexibleWidth => _totalFlexible.X;

    public virtual float MinHeight => _totalMin.Y;

    public virtual float PreferredHeight => _totalPreferred.Y;

    public virtual float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    /// <summary>The children being placed, as found by the last horizontal calculation.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in RectTransform.Children)
        {
            if (child is not RectTransform rect || !rect.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var ignored = false;
            foreach (var component in rect.SceneObject.ComponentList)
            {
                if (component is ILayoutIgnorer { IgnoreLayout: true } && component.IsLive())
                {
                    ignored = true;
                    break;
                }
            }

            if (!ignored)
            {
                _rectChildren.Add(rect);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Marks this group's layout for a rebuild before the next frame is drawn.</summary>
    public void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    void IRectTransformListener.OnRectTransformDimensionsChange()
    {
        if (IsActiveAndEnabled)
        {
            SetDirty();
        }
    }

    void IRectTransformListener.OnTransformChildrenChanged()
    {
        if (IsActiveAndEnabled)
        {
            SetDirty();
        }
    }

    protected override void Awake() => this.EnsureRectTransform();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin = new Vector2(totalMin, _totalMin.Y);
            _totalPreferred = new Vector2(totalPreferred, _totalPreferred.Y);
            _totalFlexible = new Vector2(totalFlexible, _totalFlexible.Y);
        }
        else
        {
            _totalMin = new Vector2(_totalMin.X, totalMin);
            _totalPreferred = new Vector2(_totalPreferred.X, totalPreferred);
            _totalFlexible = new Vector2(_totalFlexible.X, totalFlexible);
        }
    }

    /// <summary>0 left/top, 0.5 centre, 1 right/bottom: where the children sit along an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? TextAnchors.Horizontal(_childAlignment) : TextAnchors.FromTop(_childAlignment);

    /// <summary>Where content <paramref name="requiredSpaceWithoutPadding"/> long starts along an axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Rect.Size[axis];
        var surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Puts a child at <paramref name="position"/> from the left (x) or top (y) edge of this rectangle,
    /// anchored to the top-left corner, keeping its size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        SetChildAlongAxis(child, axis, position, child.SizeDelta[axis]);

    /// <summary>As above, also setting the child's size on that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        var delta = child.SizeDelta;
        delta[axis] = size;
        child.SizeDelta = delta;
        var anchored = child.AnchoredPosition;
        anchored[axis] = axis == 0 ? position + size * child.Pivot.X : -position - size * (1f - child.Pivot.Y);
        child.AnchoredPosition = anchored;
    }

    /// <summary>The wanted sizes of a child on an axis, as a group controlling (or not) child sizes sees them.</summary>
    protected static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }
}
