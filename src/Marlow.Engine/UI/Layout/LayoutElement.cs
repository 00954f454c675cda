using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI.Layout;

/// <summary>Overrides the wanted sizes of its object (values below zero leave them to other elements), or keeps it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    [Serialized("ignoreLayout")]
    private bool _ignoreLayout;

    [Serialized("minWidth")]
    private float _minWidth = -1f;

    [Serialized("minHeight")]
    private float _minHeight = -1f;

    [Serialized("preferredWidth")]
    private float _preferredWidth = -1f;

    [Serialized("preferredHeight")]
    private float _preferredHeight = -1f;

    [Serialized("flexibleWidth")]
    private float _flexibleWidth = -1f;

    [Serialized("flexibleHeight")]
    private float _flexibleHeight = -1f;

    [Serialized("layoutPriority")]
    private int _layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void Awake() => this.EnsureRectTransform();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    private void SetDirty()
    {
        if (!IsDestroyed && Owner != null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(this.EnsureRectTransform());
        }
    }
}
