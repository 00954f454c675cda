using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Fixtures;

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).Magnitude > tolerance)
        {
            Assert.Fail($"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
        }
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
        {
            Assert.Fail($"expected {expected}, got {actual}");
        }
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        var angle = Quaternion.Angle(expected, actual);
        if (angle > degrees)
        {
            Assert.Fail($"expected {expected}, got {actual} ({angle} degrees apart)");
        }
    }
}
