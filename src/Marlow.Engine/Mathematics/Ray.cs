using System.Globalization;

namespace Marlow.Engine.Mathematics;

/// <summary>A half-line in 3D: an origin and a direction (always of length 1, or zero when given none).</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = direction.Normalized;
    }

    public Vector3 Origin { get; set; }

    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = value.Normalized;
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    public readonly bool Equals(Ray other) => Origin.Equals(other.Origin) && _direction.Equals(other._direction);

    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Origin, _direction);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Origin: {Origin}, Dir: {_direction}");
}

/// <summary>A half-line in the plane: an origin and a direction (always of length 1, or zero when given none).</summary>
public struct Ray2D : IEquatable<Ray2D>
{
    private Vector2 _direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        _direction = direction.Normalized;
    }

    public Vector2 Origin { get; set; }

    public Vector2 Direction
    {
        readonly get => _direction;
        set => _direction = value.Normalized;
    }

    public readonly Vector2 GetPoint(float distance) => Origin + _direction * distance;

    public readonly bool Equals(Ray2D other) => Origin.Equals(other.Origin) && _direction.Equals(other._direction);

    public override readonly bool Equals(object? obj) => obj is Ray2D other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Origin, _direction);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Origin: {Origin}, Dir: {_direction}");
}
