using Marlow.Engine.UI;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A raw image for effect textures: drawn with its material as a raw image is, with no change of its own to
/// the material (masks above it still clip it).
/// </summary>
public class UIEffectRawImage : RawImage
{
}
