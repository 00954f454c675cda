namespace Marlow.Engine.Rendering;

/// <summary>How a <see cref="Light"/> spreads.</summary>
public enum LightType
{
    /// <summary>From the light's position, fading out at its range.</summary>
    Point,

    /// <summary>The same everywhere (the ambient light of what it lights).</summary>
    Global,
}
