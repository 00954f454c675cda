using Marlow.Engine.Assets;
using Marlow.Engine.UI;

namespace Marlow.Shell.Widgets;

/// <summary>A sprite sequence (see <see cref="SpriteSequenceBase"/>) on the UI image of its object.</summary>
public sealed class XuLieZhen : SpriteSequenceBase
{
    private Image? _image;

    protected override void Show(Sprite sprite)
    {
        _image ??= GetComponent<Image>();
        if (_image != null)
        {
            _image.Sprite = sprite;
        }
    }
}
