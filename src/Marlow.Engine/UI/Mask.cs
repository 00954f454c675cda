using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.UI;

/// <summary>
/// Clips the object's children to its rectangle (to the box around it, when rotated), for drawing and for
/// pointer hits; the object's own graphic is drawn unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Behaviour
{
    [Serialized("showMaskGraphic")]
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set => _showMaskGraphic = value;
    }

    public RectTransform RectTransform => this.EnsureRectTransform();

    protected override void Awake() => this.EnsureRectTransform();
}

/// <summary>Clips the object's children to its rectangle, without needing a graphic (a scroll view's viewport).</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => this.EnsureRectTransform();

    protected override void Awake() => this.EnsureRectTransform();
}
