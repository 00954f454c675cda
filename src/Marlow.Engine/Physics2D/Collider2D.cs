using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;

namespace Marlow.Engine.Physics2D;

/// <summary>
/// A 2D shape for overlap tests. Two overlapping colliders of different bodies touch when at least one
/// has a <see cref="Rigidbody2D"/> (on its object or above): as a trigger contact when either is a
/// trigger (OnTriggerEnter2D, OnTriggerStay2D every fixed step, OnTriggerExit2D, with the other collider),
/// otherwise as a collision when at least one body is dynamic (OnCollisionEnter2D, OnCollisionStay2D,
/// OnCollisionExit2D, with a <see cref="Collision2D"/>). Messages go to the collider's object and, when
/// different, to its body's object. A pointer pressed on a collider sends "OnMouseDown".
/// </summary>
public abstract class Collider2D : Behaviour
{
    [Serialized("isTrigger")]
    private bool _isTrigger;

    [Serialized("offset")]
    private Vector2 _offset;

    /// <summary>A trigger reports overlaps and never collides.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The shape's centre relative to the object's position, in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>The body this collider moves with: the first enabled one on its object or above.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                foreach (var component in t.SceneObject.ComponentList)
                {
                    if (component is Rigidbody2D { IsActiveAndEnabled: true } body)
                    {
                        return body;
                    }
                }
            }

            return null;
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Whether the shapes overlap (boxes around rotated shapes are compared).</summary>
    public bool IsTouching(Collider2D other) => Bounds.Overlaps(other.Bounds);

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> local units around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Serialized("size")]
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set => _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
    }

    public override Rect Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var hx = _size.X / 2f;
            var hy = _size.Y / 2f;
            var o = Offset;
            var minX = float.MaxValue;
            var minY = float.MaxValue;
            var maxX = float.MinValue;
            var maxY = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                var p = m.MultiplyPoint3x4(new Vector3(o.X + (i is 0 or 3 ? -hx : hx), o.Y + (i < 2 ? -hy : hy), 0f));
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }

            return Rect.MinMaxRect(minX, minY, maxX, maxY);
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        var local = Transform.InverseTransformPoint(new Vector3(point.X, point.Y, Transform.Position.Z));
        var o = Offset;
        return MathF.Abs(local.X - o.X) <= _size.X / 2f && MathF.Abs(local.Y - o.Y) <= _size.Y / 2f;
    }
}

/// <summary>What a collision message carries, seen from the object receiving it.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Rigidbody = collider.AttachedRigidbody;
        OtherRigidbody = otherCollider.AttachedRigidbody;
        RelativeVelocity = (collider.AttachedRigidbody?.Velocity ?? Vector2.Zero) - (otherCollider.AttachedRigidbody?.Velocity ?? Vector2.Zero);
    }

    /// <summary>The other party's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiving party's collider.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody { get; }

    public Rigidbody2D? OtherRigidbody { get; }

    /// <summary>The other party's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Vector2 RelativeVelocity { get; }
}
