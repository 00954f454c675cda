using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A scrolling background: every frame the main texture offset of the image's material moves by 0.02 per
/// second along both axes. The material is shared, so every image drawn with it scrolls. An image without a
/// material of its own (drawing with the UI's default material) is left alone, with one warning.
/// </summary>
public sealed class CommonUvLoopBg : Behaviour
{
    /// <summary>The image whose material scrolls; the image on the same object when not set.</summary>
    public Image? image;

    private bool _warned;

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void Update()
    {
        if (image == null || image.IsDestroyed)
        {
            return;
        }

        var material = image.Material;
        if (material == Graphic.DefaultMaterial)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"CommonUvLoopBg on \"{Name}\": the image draws with the default UI material, which every image shares; give it a material of its own to scroll");
            }

            return;
        }

        var step = 0.02f * EngineTime.DeltaTime;
        material.MainTextureOffset += new Vector2(step, step);
    }
}
