using System.Runtime.CompilerServices;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>
/// A map from a 3D point to a 2D one, x' = M00 x + M01 y + M02 z + M03, y' = M10 x + M11 y + M12 z + M13:
/// the top two rows of an affine matrix, which is all drawing on a flat screen needs.
/// </summary>
internal readonly struct Affine2D(float m00, float m01, float m02, float m03, float m10, float m11, float m12, float m13)
{
    public readonly float M00 = m00, M01 = m01, M02 = m02, M03 = m03;
    public readonly float M10 = m10, M11 = m11, M12 = m12, M13 = m13;

    /// <summary>World pixels from the bottom-left to drawing pixels from the top-left.</summary>
    public static Affine2D FlipY(float screenHeight) => new(1f, 0f, 0f, 0f, 0f, -1f, 0f, screenHeight);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float X(float x, float y, float z) => M00 * x + M01 * y + M02 * z + M03;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Y(float x, float y, float z) => M10 * x + M11 * y + M12 * z + M13;

    public Vector2 Apply(Vector3 p) => new(X(p.X, p.Y, p.Z), Y(p.X, p.Y, p.Z));

    /// <summary>This map after <paramref name="m"/>: first <paramref name="m"/>, then this.</summary>
    public Affine2D After(in Matrix4x4 m) => new(
        M00 * m.M00 + M01 * m.M10 + M02 * m.M20,
        M00 * m.M01 + M01 * m.M11 + M02 * m.M21,
        M00 * m.M02 + M01 * m.M12 + M02 * m.M22,
        M00 * m.M03 + M01 * m.M13 + M02 * m.M23 + M03,
        M10 * m.M00 + M11 * m.M10 + M12 * m.M20,
        M10 * m.M01 + M11 * m.M11 + M12 * m.M21,
        M10 * m.M02 + M11 * m.M12 + M12 * m.M22,
        M10 * m.M03 + M11 * m.M13 + M12 * m.M23 + M13);

    /// <summary>
    /// The point of the local z = 0 plane that maps to (x, y), or false when the plane is seen edge-on.
    /// </summary>
    public bool TryInvert(float x, float y, out Vector2 local)
    {
        var det = M00 * M11 - M01 * M10;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }

        var dx = x - M03;
        var dy = y - M13;
        local = new Vector2((M11 * dx - M01 * dy) / det, (M00 * dy - M10 * dx) / det);
        return true;
    }
}
