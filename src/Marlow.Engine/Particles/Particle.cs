using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Particles;

/// <summary>One live particle, in the system's simulation space.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Turned about z, in radians, counter-clockwise.</summary>
    public float Rotation;

    public Color StartColor;

    /// <summary>Its own pick between the two ends of per-particle ranges over its lifetime.</summary>
    public float Random;

    /// <summary>The texture-sheet frame it starts at.</summary>
    public float StartFrame;

    /// <summary>The sheet row it plays (single-row sheets with a random row).</summary>
    public int Row;

    /// <summary>How far through its life it is, 0..1.</summary>
    public readonly float Progress => Lifetime > 0f ? Age / Lifetime : 1f;
}
