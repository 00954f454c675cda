using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Particles;

/// <summary>Where a new particle starts and which way it flies, in the system's space (see <see cref="ParticleSystemShapeType"/>).</summary>
internal static class ParticleShapes
{
    public static void Sample(ParticleSystem.ShapeModule shape, ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!shape.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.Up;
            return;
        }

        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Point:
            {
                var a = random.Next() * 2f * MathF.PI;
                position = Vector3.Zero;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                break;
            }

            case ParticleSystemShapeType.Circle:
            {
                var a = random.Next() * shape.Arc * Mathf.Deg2Rad;
                var outer = shape.Radius;
                var inner = outer * (1f - shape.RadiusThickness);

                // Even over the ring's area: the square of the distance is spread evenly.
                var r = MathF.Sqrt(inner * inner + random.Next() * (outer * outer - inner * inner));
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = direction * r;
                break;
            }

            case ParticleSystemShapeType.Cone:
            {
                // Across the base: the side, then how far out (within the emitting share of the half-width).
                var side = random.Next() < 0.5f ? -1f : 1f;
                var reach = side * (1f - shape.RadiusThickness * random.Next());
                var spread = reach * shape.Angle * Mathf.Deg2Rad;
                position = new Vector3(reach * shape.Radius, 0f, 0f);
                direction = new Vector3(MathF.Sin(spread), MathF.Cos(spread), 0f);
                break;
            }

            default:
            {
                var s = shape.Scale;
                position = new Vector3((random.Next() - 0.5f) * s.X, (random.Next() - 0.5f) * s.Y, (random.Next() - 0.5f) * s.Z);
                direction = Vector3.Up;
                break;
            }
        }

        if (shape.Rotation != Vector3.Zero)
        {
            var q = Quaternion.Euler(shape.Rotation);
            position = q * position;
            direction = q * direction;
        }

        position += shape.Position;
    }
}
