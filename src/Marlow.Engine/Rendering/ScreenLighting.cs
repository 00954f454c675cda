namespace Marlow.Engine.Rendering;

/// <summary>One point light as a frame draws it: its centre and reach in screen pixels, and its colour times intensity.</summary>
public readonly record struct ScreenPointLight(float X, float Y, float Range, float R, float G, float B);

/// <summary>
/// The light falling on a draw, in screen pixels (origin top-left, y down): an ambient colour (the global
/// lights' sum) plus point lights that fade to nothing at their range. A lit pixel's colour channels are
/// multiplied by <see cref="Sample"/> at its centre after the material's effects; alpha is never changed.
/// Both back ends compute the same sum, the window's in its shader. Immutable, so a recorded draw keeps it.
/// </summary>
public sealed class ScreenLighting
{
    /// <summary>Point lights one draw takes into account (the window's shader has this many slots).</summary>
    public const int MaxPointLights = 16;

    private readonly ScreenPointLight[] _points;

    public ScreenLighting(float ambientR, float ambientG, float ambientB, ReadOnlySpan<ScreenPointLight> points)
    {
        AmbientR = ambientR;
        AmbientG = ambientG;
        AmbientB = ambientB;
        _points = points.Length <= MaxPointLights ? points.ToArray() : points[..MaxPointLights].ToArray();
    }

    public float AmbientR { get; }

    public float AmbientG { get; }

    public float AmbientB { get; }

    public ReadOnlySpan<ScreenPointLight> Points => _points;

    /// <summary>
    /// How much of a point light reaches a distance: 1 at the centre, 0 at and beyond the range, a smooth
    /// step between (s = 1 − distance / range; s²(3 − 2s)), so half the range gets half the light.
    /// </summary>
    public static float Falloff(float distance, float range)
    {
        if (!(range > 0f) || distance >= range)
        {
            return 0f;
        }

        var s = 1f - distance / range;
        return s * s * (3f - 2f * s);
    }

    /// <summary>The light multiplier at a screen point (1 leaves a channel as it is; above 1 brightens).</summary>
    public void Sample(float x, float y, out float r, out float g, out float b)
    {
        r = AmbientR;
        g = AmbientG;
        b = AmbientB;
        foreach (ref readonly var p in _points.AsSpan())
        {
            var dx = x - p.X;
            var dy = y - p.Y;
            var f = Falloff(MathF.Sqrt(dx * dx + dy * dy), p.Range);
            if (f > 0f)
            {
                r += p.R * f;
                g += p.G * f;
                b += p.B * f;
            }
        }
    }

    /// <summary>Whether two environments light every pixel alike (draws under either may share a batch).</summary>
    public bool SameAs(ScreenLighting other) =>
        AmbientR == other.AmbientR && AmbientG == other.AmbientG && AmbientB == other.AmbientB && _points.AsSpan().SequenceEqual(other._points);
}
