using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Physics2D;

/// <summary>How a body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity and gravity.</summary>
    Dynamic,

    /// <summary>Moved by its velocity (or by code) only.</summary>
    Kinematic,

    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>How <see cref="Rigidbody2D.AddForce"/> changes a body's velocity.</summary>
public enum ForceMode2D
{
    /// <summary>A force (mass times units per second squared), acting over the next fixed step.</summary>
    Force,

    /// <summary>An impulse (mass times units per second), changing the velocity at once.</summary>
    Impulse,
}

/// <summary>
/// Makes its object (and the colliders on it and below) a body: contacts are reported for colliders with a
/// body, and each fixed step a dynamic body falls with gravity and every moving body moves by its
/// velocity. Bodies do not push each other apart: contacts are reported, not resolved.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private const float MinimumMass = 1e-4f;

    [Serialized("bodyType")]
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;

    [Serialized("gravityScale")]
    private float _gravityScale = 1f;

    [Serialized("velocity")]
    private Vector2 _velocity;

    [Serialized("simulated")]
    private bool _simulated = true;

    [Serialized("mass")]
    private float _mass = 1f;

    private Vector2? _movePosition;
    private Vector2 _force;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set => _bodyType = value;
    }

    /// <summary>Kinematic (true) or dynamic (false).</summary>
    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => _bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>A body that is not simulated neither moves nor touches anything.</summary>
    public bool Simulated
    {
        get => _simulated;
        set => _simulated = value;
    }

    public Vector2 Position
    {
        get => Transform.Position;
        set => Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
    }

    /// <summary>What forces and impulses are divided by; kept above zero.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = MathF.Max(value, MinimumMass);
    }

    /// <summary>Pushes a moving body: a force acts over the next fixed step, an impulse at once. A static body ignores both.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_bodyType == RigidbodyType2D.Static)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            _velocity += force / _mass;
        }
        else
        {
            _force += force;
        }
    }

    /// <summary>Moves the body to a position at the next fixed step.</summary>
    public void MovePosition(Vector2 position) => _movePosition = position;

    /// <summary>One fixed step of movement.</summary>
    internal void Step(float dt, Vector2 gravity)
    {
        if (!_simulated || _bodyType == RigidbodyType2D.Static)
        {
            return;
        }

        if (_movePosition is { } target)
        {
            _movePosition = null;
            Position = target;
            return;
        }

        if (_bodyType == RigidbodyType2D.Dynamic)
        {
            _velocity += gravity * (_gravityScale * dt);
        }

        if (!_force.Equals(Vector2.Zero))
        {
            _velocity += _force * (dt / _mass);
            _force = Vector2.Zero;
        }

        if (!_velocity.Equals(Vector2.Zero))
        {
            Position += _velocity * dt;
        }
    }

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);
}
