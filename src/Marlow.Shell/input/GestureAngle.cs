using Marlow.Engine.Mathematics;

namespace Marlow.Shell.Gestures;

/// <summary>The stroke angle both gesture readers measure.</summary>
internal static class GestureAngle
{
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>
    /// The direction of <paramref name="pos2"/> − <paramref name="pos1"/>, counter-clockwise from the positive
    /// x axis, in [0, 360); 0 for a zero-length difference. The readers pass the current position first and
    /// the start second, so a stroke upwards (screen y grows upwards) gives about 270, downwards about 90.
    /// </summary>
    public static float Of(Vector3 pos1, Vector3 pos2)
    {
        var d = pos2 - pos1;
        var length = d.Magnitude;
        var b = length < 1e-15f ? 0f : MathF.Acos(Math.Clamp(d.X / length, -1f, 1f)) * DegreesPerRadian;
        return d.Y < 0f ? 360f - b : b;
    }
}
