using Marlow.Engine.App;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Keeps a panel designed for <see cref="baseScale"/> (height over width, 16:9 by default) inside a taller
/// screen: on its first frame, and when enabled on a screen whose ratio differs, it shrinks the object to
/// (b, b, 1) with b = baseScale ÷ (screen height ÷ screen width), only when the screen is taller than the design.
/// </summary>
public sealed class PinToScale : Behaviour
{
    /// <summary>The design's height over width.</summary>
    public float baseScale = 1.7777778f;

    /// <summary>The screen's height over width when last applied.</summary>
    [NotSerialized]
    public float curScale;

    public void ApplyScale()
    {
        curScale = Screen.Height / (float)Screen.Width;
        if (baseScale < curScale)
        {
            var b = baseScale / curScale;
            Transform.LocalScale = new Vector3(b, b, 1f);
        }
    }

    protected override void Start() => ApplyScale();

    protected override void OnEnable()
    {
        if (MathF.Abs(curScale - baseScale) >= 0.0001f)
        {
            ApplyScale();
        }
    }
}
