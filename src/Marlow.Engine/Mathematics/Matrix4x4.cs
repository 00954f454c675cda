using System.Globalization;

namespace Marlow.Engine.Mathematics;

/// <summary>
/// A 4x4 matrix acting on column vectors (M * v). Field Mrc is row r, column c; the translation sits in the
/// last column. <see cref="TRS"/> scales first, then rotates, then translates.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float M00, M01, M02, M03;
    public float M10, M11, M12, M13;
    public float M20, M21, M22, M23;
    public float M30, M31, M32, M33;

    public static Matrix4x4 Identity => new() { M00 = 1f, M11 = 1f, M22 = 1f, M33 = 1f };

    public static Matrix4x4 Zero => default;

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var q = rotation;
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Matrix4x4
        {
            M00 = (1f - 2f * (yy + zz)) * scale.X,
            M01 = 2f * (xy - wz) * scale.Y,
            M02 = 2f * (xz + wy) * scale.Z,
            M03 = position.X,
            M10 = 2f * (xy + wz) * scale.X,
            M11 = (1f - 2f * (xx + zz)) * scale.Y,
            M12 = 2f * (yz - wx) * scale.Z,
            M13 = position.Y,
            M20 = 2f * (xz - wy) * scale.X,
            M21 = 2f * (yz + wx) * scale.Y,
            M22 = (1f - 2f * (xx + yy)) * scale.Z,
            M23 = position.Z,
            M33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 v) => TRS(v, Quaternion.Identity, Vector3.One);

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    public static Matrix4x4 Scale(Vector3 v) => TRS(Vector3.Zero, Quaternion.Identity, v);

    public float this[int row, int column]
    {
        readonly get => (row, column) switch
        {
            (0, 0) => M00, (0, 1) => M01, (0, 2) => M02, (0, 3) => M03,
            (1, 0) => M10, (1, 1) => M11, (1, 2) => M12, (1, 3) => M13,
            (2, 0) => M20, (2, 1) => M21, (2, 2) => M22, (2, 3) => M23,
            (3, 0) => M30, (3, 1) => M31, (3, 2) => M32, (3, 3) => M33,
            _ => throw new IndexOutOfRangeException($"Matrix4x4 index ({row}, {column}) is out of range"),
        };
        set
        {
            switch (row * 4 + column)
            {
                case 0: M00 = value; break;
                case 1: M01 = value; break;
                case 2: M02 = value; break;
                case 3: M03 = value; break;
                case 4: M10 = value; break;
                case 5: M11 = value; break;
                case 6: M12 = value; break;
                case 7: M13 = value; break;
                case 8: M20 = value; break;
                case 9: M21 = value; break;
                case 10: M22 = value; break;
                case 11: M23 = value; break;
                case 12: M30 = value; break;
                case 13: M31 = value; break;
                case 14: M32 = value; break;
                case 15: M33 = value; break;
                default: throw new IndexOutOfRangeException($"Matrix4x4 index ({row}, {column}) is out of range");
            }
        }
    }

    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);

    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);

    public readonly Vector3 Translation => new(M03, M13, M23);

    /// <summary>Transforms a point, with the projective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = M00 * p.X + M01 * p.Y + M02 * p.Z + M03;
        var y = M10 * p.X + M11 * p.Y + M12 * p.Z + M13;
        var z = M20 * p.X + M21 * p.Y + M22 * p.Z + M23;
        var w = M30 * p.X + M31 * p.Y + M32 * p.Z + M33;
        return w == 1f || w == 0f ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>Transforms a point by an affine matrix (no projective divide): the fast path for placements.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        M00 * p.X + M01 * p.Y + M02 * p.Z + M03,
        M10 * p.X + M11 * p.Y + M12 * p.Z + M13,
        M20 * p.X + M21 * p.Y + M22 * p.Z + M23);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        M00 * v.X + M01 * v.Y + M02 * v.Z,
        M10 * v.X + M11 * v.Y + M12 * v.Z,
        M20 * v.X + M21 * v.Y + M22 * v.Z);

    public readonly Matrix4x4 Transpose => new()
    {
        M00 = M00, M01 = M10, M02 = M20, M03 = M30,
        M10 = M01, M11 = M11, M12 = M21, M13 = M31,
        M20 = M02, M21 = M12, M22 = M22, M23 = M32,
        M30 = M03, M31 = M13, M32 = M23, M33 = M33,
    };

    public readonly float Determinant
    {
        get
        {
            var s0 = M00 * M11 - M10 * M01;
            var s1 = M00 * M12 - M10 * M02;
            var s2 = M00 * M13 - M10 * M03;
            var s3 = M01 * M12 - M11 * M02;
            var s4 = M01 * M13 - M11 * M03;
            var s5 = M02 * M13 - M12 * M03;
            var c5 = M22 * M33 - M32 * M23;
            var c4 = M21 * M33 - M31 * M23;
            var c3 = M21 * M32 - M31 * M22;
            var c2 = M20 * M33 - M30 * M23;
            var c1 = M20 * M32 - M30 * M22;
            var c0 = M20 * M31 - M30 * M21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse, or the zero matrix when this one cannot be inverted (a zero scale).</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            var s0 = M00 * M11 - M10 * M01;
            var s1 = M00 * M12 - M10 * M02;
            var s2 = M00 * M13 - M10 * M03;
            var s3 = M01 * M12 - M11 * M02;
            var s4 = M01 * M13 - M11 * M03;
            var s5 = M02 * M13 - M12 * M03;
            var c5 = M22 * M33 - M32 * M23;
            var c4 = M21 * M33 - M31 * M23;
            var c3 = M21 * M32 - M31 * M22;
            var c2 = M20 * M33 - M30 * M23;
            var c1 = M20 * M32 - M30 * M22;
            var c0 = M20 * M31 - M30 * M21;
            var det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            if (det == 0f || float.IsNaN(det))
            {
                return Zero;
            }

            var inv = 1f / det;
            return new Matrix4x4
            {
                M00 = (M11 * c5 - M12 * c4 + M13 * c3) * inv,
                M01 = (-M01 * c5 + M02 * c4 - M03 * c3) * inv,
                M02 = (M31 * s5 - M32 * s4 + M33 * s3) * inv,
                M03 = (-M21 * s5 + M22 * s4 - M23 * s3) * inv,
                M10 = (-M10 * c5 + M12 * c2 - M13 * c1) * inv,
                M11 = (M00 * c5 - M02 * c2 + M03 * c1) * inv,
                M12 = (-M30 * s5 + M32 * s2 - M33 * s1) * inv,
                M13 = (M20 * s5 - M22 * s2 + M23 * s1) * inv,
                M20 = (M10 * c4 - M11 * c2 + M13 * c0) * inv,
                M21 = (-M00 * c4 + M01 * c2 - M03 * c0) * inv,
                M22 = (M30 * s4 - M31 * s2 + M33 * s0) * inv,
                M23 = (-M20 * s4 + M21 * s2 - M23 * s0) * inv,
                M30 = (-M10 * c3 + M11 * c1 - M12 * c0) * inv,
                M31 = (M00 * c3 - M01 * c1 + M02 * c0) * inv,
                M32 = (-M30 * s3 + M31 * s1 - M32 * s0) * inv,
                M33 = (M20 * s3 - M21 * s1 + M22 * s0) * inv,
            };
        }
    }

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        M00 = a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20 + a.M03 * b.M30,
        M01 = a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21 + a.M03 * b.M31,
        M02 = a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22 + a.M03 * b.M32,
        M03 = a.M00 * b.M03 + a.M01 * b.M13 + a.M02 * b.M23 + a.M03 * b.M33,
        M10 = a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20 + a.M13 * b.M30,
        M11 = a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31,
        M12 = a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32,
        M13 = a.M10 * b.M03 + a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33,
        M20 = a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20 + a.M23 * b.M30,
        M21 = a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31,
        M22 = a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32,
        M23 = a.M20 * b.M03 + a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33,
        M30 = a.M30 * b.M00 + a.M31 * b.M10 + a.M32 * b.M20 + a.M33 * b.M30,
        M31 = a.M30 * b.M01 + a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31,
        M32 = a.M30 * b.M02 + a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32,
        M33 = a.M30 * b.M03 + a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33,
    };

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.M00 * v.X + m.M01 * v.Y + m.M02 * v.Z + m.M03 * v.W,
        m.M10 * v.X + m.M11 * v.Y + m.M12 * v.Z + m.M13 * v.W,
        m.M20 * v.X + m.M21 * v.Y + m.M22 * v.Z + m.M23 * v.W,
        m.M30 * v.X + m.M31 * v.Y + m.M32 * v.Z + m.M33 * v.W);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 o) =>
        GetColumn(0).Equals(o.GetColumn(0)) && GetColumn(1).Equals(o.GetColumn(1)) &&
        GetColumn(2).Equals(o.GetColumn(2)) && GetColumn(3).Equals(o.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    public override readonly string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var rows = new string[4];
        for (var r = 0; r < 4; r++)
        {
            var row = GetRow(r);
            rows[r] = $"{row.X.ToString("F5", c)}\t{row.Y.ToString("F5", c)}\t{row.Z.ToString("F5", c)}\t{row.W.ToString("F5", c)}";
        }

        return string.Join("\n", rows);
    }
}
