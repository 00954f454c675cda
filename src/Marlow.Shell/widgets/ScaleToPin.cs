using Marlow.Engine.App;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Scales an object by the screen's shape against the design's <see cref="baseScale"/> (height over width,
/// 16:9 by default): when enabled on a screen whose ratio differs, to (b, b, 1) with b = baseScale ÷ (screen
/// height ÷ screen width), so it grows on a wider screen and shrinks on a taller one.
/// </summary>
public sealed class ScaleToPin : Behaviour
{
    /// <summary>The design's height over width.</summary>
    public float baseScale = 1.7777778f;

    /// <summary>The screen's height over width when last applied.</summary>
    [NotSerialized]
    public float curScale;

    public void ApplyScale()
    {
        curScale = Screen.Height / (float)Screen.Width;
        var b = baseScale / curScale;
        Transform.LocalScale = new Vector3(b, b, 1f);
    }

    protected override void OnEnable()
    {
        if (MathF.Abs(curScale - baseScale) >= 0.0001f)
        {
            ApplyScale();
        }
    }
}
