using Marlow.Engine.Assets;
using Marlow.Engine.UI;

namespace Marlow.Engine.Animation.Skeletal;

/// <summary>
/// A skeleton on a UI panel: plays its animations on tracks and shows the current frame of track 0 in the
/// image on the same object. The animation state is made from the skeleton data when the view wakes.
/// </summary>
public sealed class SkeletonView : SkeletonBehaviour
{
    private Image? _image;

    /// <summary>Whether the frame is drawn; the animation runs either way.</summary>
    public bool Visible
    {
        get => Image is { Enabled: true };
        set
        {
            if (Image is { } image)
            {
                image.Enabled = value;
            }
        }
    }

    private Image? Image => _image ??= GetComponent<Image>();

    protected override void ShowFrame(Sprite? sprite)
    {
        if (Image is { } image)
        {
            image.Sprite = sprite;
        }
    }
}
