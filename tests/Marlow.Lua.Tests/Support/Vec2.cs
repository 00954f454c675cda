using System.Globalization;

namespace Marlow.Lua.Tests.Fixtures;

/// <summary>A math struct: copied by value, with operators.</summary>
public struct Vec2
{
    public float X;
    public float Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    public static Vec2 Zero => default;

    public void Scale(float factor)
    {
        X *= factor;
        Y *= factor;
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vec2 operator *(Vec2 a, float k) => new(a.X * k, a.Y * k);

    public static Vec2 operator *(float k, Vec2 a) => new(a.X * k, a.Y * k);

    public static Vec2 operator /(Vec2 a, float k) => new(a.X / k, a.Y / k);

    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);

    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public override readonly bool Equals(object? obj) => obj is Vec2 other && this == other;

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
