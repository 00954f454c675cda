using Marlow.Engine.App;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Shell.Widgets;

/// <summary>
/// What <see cref="PinToScale"/> and <see cref="ScaleToPin"/> share: the design's ratio, the screen's ratio
/// when last applied, and the rule that enabling applies the scale again unless the ratio it last saw is the
/// design's own.
/// </summary>
public abstract class AspectScaler : Behaviour
{
    /// <summary>The design's height over width (16:9 by default).</summary>
    public float baseScale = 1.7777778f;

    /// <summary>The screen's height over width when last applied.</summary>
    [NotSerialized]
    public float curScale;

    /// <summary>Reads the screen's ratio into <see cref="curScale"/> and scales the object by it.</summary>
    public abstract void ApplyScale();

    protected override void OnEnable()
    {
        if (MathF.Abs(curScale - baseScale) >= 0.0001f)
        {
            ApplyScale();
        }
    }

    /// <summary>Reads the screen's height over width into <see cref="curScale"/>.</summary>
    protected float ReadScreen() => curScale = Screen.Height / (float)Screen.Width;

    /// <summary>Sets the local scale to (b, b, 1) with b = <see cref="baseScale"/> ÷ <see cref="curScale"/>.</summary>
    protected void Fit()
    {
        var b = baseScale / curScale;
        Transform.LocalScale = new Vector3(b, b, 1f);
    }
}
