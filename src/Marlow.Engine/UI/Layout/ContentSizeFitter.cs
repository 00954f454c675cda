using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI.Layout;

/// <summary>Sizes its own rectangle to what its content wants (a text's size, a layout group's children).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, IRectTransformListener
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    [Serialized("horizontalFit")]
    private FitMode _horizontalFit = FitMode.Unconstrained;

    [Serialized("verticalFit")]
    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    void IRectTransformListener.OnRectTransformDimensionsChange()
    {
        if (IsActiveAndEnabled)
        {
            SetDirty();
        }
    }

    protected override void Awake() => this.EnsureRectTransform();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var rect = this.EnsureRectTransform();
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    private void SetDirty()
    {
        if (!IsDestroyed && Owner != null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(this.EnsureRectTransform());
        }
    }
}
