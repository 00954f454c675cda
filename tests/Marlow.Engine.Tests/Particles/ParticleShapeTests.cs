/*
 * Checks the particle system's emission shapes by sampling: a helper emits 500 particles with one
 * shape configured, and each test examines the resulting positions and velocities. No frame runs
 * between emission and inspection, so the values are those given at birth. Bounds are asserted for
 * all particles, while counts or single matches show that the allowed region is really filled.
 * Since the picks are random, the spread checks use wide margins instead of exact numbers.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Particles;
using Marlow.Engine.Tests.Fixtures;

namespace Marlow.Engine.Tests.Particles;

/// <summary>Where each shape puts 500 new particles and which way they fly (speed 1, so velocity is direction).</summary>
public sealed class ParticleShapeTests : EngineTest
{
    /// <summary>
    /// Clears the fresh system, then applies the shape before emitting, because the particles take
    /// their place and direction from it at that moment. The result holds just the 500 particles of
    /// this call.
    /// </summary>
    private static (Vector3 Position, Vector3 Velocity)[] Emit(Action<ParticleSystem.ShapeModule> shape)
    {
        var system = new SceneObject("shape").AddComponent<ParticleSystem>();
        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        system.Main.StartSpeed = new ParticleSystem.MinMaxCurve(1f);
        shape(system.Shape);
        system.Emit(500);
        return system.Particles.ToArray().Select(p => (p.Position, p.Velocity)).ToArray();
    }

    /// <summary>
    /// Counter-clockwise from +x, between -180 and 180: (0, 1) gives 90 and (0, -1) gives -90.
    /// </summary>
    private static float Degrees(Vector3 v) => MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg;

    /// <summary>The direction's angle from +y towards +x, in degrees.</summary>
    private static float FromUp(Vector3 v) => MathF.Atan2(v.X, v.Y) * Mathf.Rad2Deg;

    [Fact]
    public void APointEmitsFromTheCentreEveryWay()
    {
        var particles = Emit(s => s.ShapeType = ParticleSystemShapeType.Point);

        Assert.All(particles, p => Approx.Equal(Vector3.Zero, p.Position));
        Assert.All(particles, p => Approx.Equal(1f, p.Velocity.Magnitude));
        // Sorts directions into quadrants: -135 degrees gives (45 / 90) = 0 and 45 degrees gives
        // (225 / 90) = 2. Four distinct indexes mean that no quadrant stayed empty.
        Assert.Equal(4, particles.Select(p => (int)MathF.Floor((Degrees(p.Velocity) + 180f) / 90f)).Distinct().Count());
    }

    [Theory]
    [InlineData(2f, 1f, 360f)]
    [InlineData(2f, 0f, 360f)]
    [InlineData(3f, 0.5f, 90f)]
    public void ACircleEmitsWithinItsRingAndArcStraightOutwards(float radius, float thickness, float arc)
    {
        var particles = Emit(s =>
        {
            s.ShapeType = ParticleSystemShapeType.Circle;
            s.Radius = radius;
            s.RadiusThickness = thickness;
            s.Arc = arc;
        });

        // Thickness counts inwards from the rim: radius 3 with 0.5 leaves a ring from 1.5 to 3,
        // and 0 leaves just the rim.
        var inner = radius * (1f - thickness);
        Assert.All(particles, p => Assert.InRange(p.Position.Magnitude, inner - 1e-4f, radius + 1e-4f));
        // Wraps negative angles before comparing, so -90 becomes 270 and fails an arc of 90.
        Assert.All(particles, p => Assert.InRange((Degrees(p.Position) + 360f) % 360f, 0f, arc + 1e-3f));
        Assert.All(particles, p => Approx.Equal(p.Position.Normalized * 1f, p.Velocity, 1e-3f));

        // Spread over the area: as many in the outer half of the ring's area as in the inner half.
        if (thickness > 0f)
        {
            // The radius that halves the ring's area: for 0 to 2 it is about 1.414, with some 250
            // of 500 expected inside. Picking the radius evenly instead would put about 354 there
            // and fail.
            var middle = MathF.Sqrt((inner * inner + radius * radius) / 2f);
            Assert.InRange(particles.Count(p => p.Position.Magnitude < middle), 200, 300);
        }
    }

    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 45f)]
    public void AConeEmitsFromItsBaseUpwardsSpreadingToItsAngleAtTheEdges(float radius, float angle)
    {
        var particles = Emit(s =>
        {
            s.ShapeType = ParticleSystemShapeType.Cone;
            s.Radius = radius;
            s.Angle = angle;
        });

        Assert.All(particles, p => Assert.InRange(p.Position.X, -radius - 1e-4f, radius + 1e-4f));
        Assert.All(particles, p => Approx.Equal(0f, p.Position.Y));
        Assert.All(particles, p => Assert.InRange(FromUp(p.Velocity), -angle - 1e-3f, angle + 1e-3f));
        // Radius 0 is left out because the check divides by it. With radius 2 and angle 45, a
        // particle at x = 1 must fly 22.5 degrees off vertical.
        if (radius > 0)
        {
            // Farther out, more sideways: the spread follows the place on the base.
            Assert.All(particles, p => Approx.Equal(p.Position.X / radius * angle, FromUp(p.Velocity), 1e-2f));
        }

        // Both sides of the base and of the spread are used.
        Assert.Contains(particles, p => p.Position.X <= -radius / 2f && FromUp(p.Velocity) <= -angle / 2f);
        // When the radius or the angle is 0, its threshold is 0 too, so the other value does the
        // real testing.
        Assert.Contains(particles, p => p.Position.X >= radius / 2f && FromUp(p.Velocity) >= angle / 2f);
    }

    [Fact]
    public void ABoxEmitsWithinItsScaleUpwards()
    {
        var particles = Emit(s =>
        {
            s.ShapeType = ParticleSystemShapeType.Box;
            s.Scale = new Vector3(2, 4, 0);
        });

        Assert.All(particles, p => Assert.InRange(p.Position.X, -1f, 1f));
        Assert.All(particles, p => Assert.InRange(p.Position.Y, -2f, 2f));
        Assert.All(particles, p => Approx.Equal(Vector3.Up, p.Velocity));
        // This corner is a tenth of the width by a tenth of the height, so an even spread puts
        // about 5 of 500 there.
        Assert.Contains(particles, p => p.Position.X > 0.8f && p.Position.Y < -1.6f);
    }

    [Fact]
    public void TheShapesOffsetAndRotationMoveAndTurnIt()
    {
        var particles = Emit(s =>
        {
            s.ShapeType = ParticleSystemShapeType.Cone;
            s.Radius = 1f;
            s.Angle = 0f;
            s.Position = new Vector3(5, 0, 0);
            // Rotation applies before the offset: base point (1, 0) turns to (0, -1) and lands at
            // (5, -1). The other order would take it to (0, -6).
            s.Rotation = new Vector3(0, 0, -90);
        });

        // Turned a quarter clockwise: the base lies along y at x = 5 and the particles fly along +x.
        Assert.All(particles, p => Approx.Equal(5f, p.Position.X));
        Assert.All(particles, p => Assert.InRange(p.Position.Y, -1.0001f, 1.0001f));
        Assert.All(particles, p => Approx.Equal(Vector3.Right, p.Velocity));
    }

    [Fact]
    public void WithoutAShapeParticlesStartAtTheCentreFlyingUp()
    {
        var particles = Emit(s => s.Enabled = false);
        Assert.All(particles, p => Approx.Equal(Vector3.Zero, p.Position));
        Assert.All(particles, p => Approx.Equal(Vector3.Up, p.Velocity));
    }
}
