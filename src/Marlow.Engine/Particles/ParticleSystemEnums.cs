namespace Marlow.Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's own space: they move, turn and scale with its object.</summary>
    Local,

    /// <summary>In the world: once emitted they no longer follow the object.</summary>
    World,
}

/// <summary>
/// Where new particles start and which way they fly, in the system's local x-y plane (the plane the
/// cameras show), before the shape's own offset and rotation.
/// </summary>
public enum ParticleSystemShapeType
{
    /// <summary>From the centre, in a random direction.</summary>
    Point,

    /// <summary>From within a circle (or the ring of its outer part), straight outwards from the centre.</summary>
    Circle,

    /// <summary>From a base segment of the radius's half-width on the x axis, up along +y, spreading outwards up to the angle at the edges.</summary>
    Cone,

    /// <summary>From within a box of the shape's scale, up along +y.</summary>
    Box,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does to the particles alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Removes them at once.</summary>
    StopEmittingAndClear,

    /// <summary>Lets them live out their lifetime.</summary>
    StopEmitting,
}

/// <summary>How a <see cref="ParticleSystem.MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    /// <summary>One value.</summary>
    Constant = 0,

    /// <summary>A curve's value at the time asked for, times the multiplier.</summary>
    Curve = 1,

    /// <summary>A value chosen per particle (or per use) between two curves at the time asked for.</summary>
    TwoCurves = 2,

    /// <summary>A value chosen per particle (or per use) between two constants.</summary>
    TwoConstants = 3,
}

/// <summary>How a <see cref="ParticleSystem.MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode
{
    Color = 0,

    /// <summary>The gradient at the time asked for (over a lifetime, or along the system's duration).</summary>
    Gradient = 1,

    /// <summary>A colour chosen per particle between two colours.</summary>
    TwoColors = 2,

    /// <summary>A colour chosen per particle between the two gradients at the time asked for.</summary>
    TwoGradients = 3,

    /// <summary>A random point of the gradient per particle.</summary>
    RandomColor = 4,
}

/// <summary>Which frames of the sheet a <see cref="ParticleSystem.TextureSheetAnimationModule"/> plays.</summary>
public enum ParticleSystemAnimationType
{
    /// <summary>Every tile, left to right, top row first.</summary>
    WholeSheet,

    /// <summary>The tiles of one row.</summary>
    SingleRow,
}

/// <summary>Which particles a <see cref="ParticleSystemRenderer"/> draws on top.</summary>
public enum ParticleSystemSortMode
{
    /// <summary>In the order they were emitted: the youngest on top.</summary>
    None,

    /// <summary>The oldest on top.</summary>
    OldestInFront,

    /// <summary>The youngest on top.</summary>
    YoungestInFront,
}
