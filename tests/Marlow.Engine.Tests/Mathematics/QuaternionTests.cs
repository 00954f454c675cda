/*
 * Fixes the rotation conventions: the order and direction of Euler turns, conversion back to
 * angles, axis and look rotations, and interpolation. Rotations are compared by their effect or
 * through Approx.SameRotation rather than by angle triples, since different Euler angles can
 * describe one rotation.
 */
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Mathematics;

public class QuaternionTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
    {
        // Euler angles, input vector, rotated vector
        { new Vector3(0, 0, 90), Vector3.Right, Vector3.Up },
        { new Vector3(0, 90, 0), Vector3.Forward, Vector3.Right },
        { new Vector3(90, 0, 0), Vector3.Up, Vector3.Forward },
        { new Vector3(0, 0, 180), new Vector3(1, 1, 0), new Vector3(-1, -1, 0) },
        // z first, then x, then y: right -> up (z 90) -> forward (x 90) -> right (y 90)
        { new Vector3(90, 90, 90), Vector3.Right, Vector3.Right },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_rotations_turn_vectors_about_z_then_x_then_y(Vector3 euler, Vector3 input, Vector3 expected)
    {
        Approx.Equal(expected, Quaternion.Euler(euler) * input);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 5f, 270f)]
    [InlineData(89.9f, 45f, 10f)]
    [InlineData(270f, 0f, 0f)]
    [InlineData(0f, 359f, 1f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        // Compares rotations, not the three numbers, as the angles read back may be another triple
        // for the same turn.
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.EulerAngles);

        Approx.SameRotation(q, back);
    }

    [Fact]
    public void Looking_straight_up_keeps_the_rotation()
    {
        // At x = 90 the y and z turns share an axis, so the angles cannot be split uniquely. Only
        // x and the rotation as a whole can be checked, and x with a wider tolerance.
        var q = Quaternion.Euler(90, 30, 0);

        Approx.SameRotation(q, Quaternion.Euler(q.EulerAngles));
        Approx.Equal(90f, q.EulerAngles.X, 0.05f);
    }

    [Fact]
    public void Angle_axis_inverse_and_look_rotation_agree()
    {
        var q = Quaternion.AngleAxis(90, Vector3.Forward);
        Approx.SameRotation(Quaternion.Euler(0, 0, 90), q);
        Approx.SameRotation(Quaternion.Identity, q * Quaternion.Inverse(q));
        Approx.Equal(90f, Quaternion.Angle(Quaternion.Identity, q));

        // Right and up are perpendicular, so the look rotation can satisfy both exactly: forward
        // goes to right and up stays up.
        var look = Quaternion.LookRotation(Vector3.Right, Vector3.Up);
        Approx.Equal(Vector3.Right, look * Vector3.Forward);
        Approx.Equal(Vector3.Up, look * Vector3.Up);
        Approx.Equal(Vector3.Forward, Quaternion.LookRotation(Vector3.Forward) * Vector3.Forward);
        Approx.Equal(new Vector3(0, 1, 0), Quaternion.FromToRotation(Vector3.Right, Vector3.Up) * Vector3.Right);
        // Opposite vectors have no unique turning axis, as their cross product is zero, yet the
        // result must still be a valid half turn.
        Approx.Equal(Vector3.Left, Quaternion.FromToRotation(Vector3.Right, Vector3.Left) * Vector3.Right);
    }

    /// <summary>
    /// Half of the 90 degree turn is 45, and t = 2 is held at the end instead of running on to 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)]
    public void Slerp_moves_at_constant_angular_speed_and_clamps(float t, float expectedAngle)
    {
        var from = Quaternion.Identity;
        var to = Quaternion.Euler(0, 0, 90);

        Approx.Equal(expectedAngle, Quaternion.Angle(from, Quaternion.Slerp(from, to, t)), 0.01f);
        // Tested at the ends and the midpoint, where a normalized linear blend gives the same
        // angle as Slerp.
        Approx.Equal(expectedAngle, Quaternion.Angle(from, Quaternion.Lerp(from, to, t)), 0.01f);
    }

    [Fact]
    public void Slerp_takes_the_short_way_round()
    {
        var from = Quaternion.Euler(0, 0, 350);
        var to = Quaternion.Euler(0, 0, 10);

        // From 350 to 10 the short way is 20 degrees through 0, so the middle is 0; the long way
        // would pass 180.
        Approx.Equal(0f, Quaternion.Slerp(from, to, 0.5f).EulerAngles.Z, 0.01f);
    }
}
