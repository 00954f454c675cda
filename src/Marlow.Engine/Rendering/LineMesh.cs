using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Rendering;

/// <summary>One corner of a line's triangles, in the line's own plane (x, y; z kept from the points).</summary>
internal readonly record struct LineVertex(Vector3 Position, float T, float U, float V);

/// <summary>
/// Turns a polyline into triangles of the width wanted along it. Each point is a rung across the line
/// (left and right of it); neighbouring rungs make quads. A corner is mitred (one rung, its ends pushed
/// out so both edges keep their width) unless it turns by more than 120 degrees, which would make the mitre
/// spike, or unless round corners are asked for: then the incoming and outgoing rungs meet at the point,
/// with <c>cornerVertices</c> rungs turning between them. Caps add half discs of <c>capVertices</c> steps.
/// T is the share of the length up to the vertex (the gradient's and width's time), U the texture's
/// coordinate along the line, V 0 on the left edge and 1 on the right.
/// </summary>
internal static class LineMesh
{
    /// <summary>cos(120°): sharper turns are bevelled instead of mitred.</summary>
    private const float MitreLimit = -0.5f;

    /// <summary>Reused between builds (main thread only), so a line drawn every frame allocates nothing.</summary>
    private static readonly List<Rung> Rungs = [];

    public static void Build(
        ReadOnlySpan<Vector3> points,
        bool loop,
        Func<float, float> widthAt,
        int cornerVertices,
        int capVertices,
        LineTextureMode textureMode,
        float tileLength,
        List<LineVertex> triangles)
    {
        triangles.Clear();
        var n = points.Length;
        if (n < 2 || (loop && n < 3))
        {
            loop = false;
            if (n < 2)
            {
                return;
            }
        }

        // The path: the points, back to the first when it loops.
        var count = loop ? n + 1 : n;
        Span<float> along = count <= 256 ? stackalloc float[count] : new float[count];
        along[0] = 0f;
        for (var i = 1; i < count; i++)
        {
            along[i] = along[i - 1] + Flat(points[i % n] - points[i - 1]).Magnitude;
        }

        var total = along[count - 1];
        if (!(total > 0f))
        {
            return;
        }

        var rungs = Rungs;
        rungs.Clear();
        for (var i = 0; i < count; i++)
        {
            var p = points[i % n];
            var t = along[i] / total;
            var u = textureMode == LineTextureMode.Tile ? along[i] / tileLength : t;
            var half = widthAt(t) * 0.5f;
            Vector3? into = i > 0 ? Direction(points[i - 1], p) : loop ? Direction(points[n - 1], p) : null;
            Vector3? outOf = i < count - 1 ? Direction(p, points[(i + 1) % n]) : loop ? Direction(p, points[1]) : null;
            var first = into ?? outOf!.Value;
            var last = outOf ?? into!.Value;
            var ni = Normal(first);
            var no = Normal(last);
            var turn = Vector3.Dot(ni, no);
            if (into == null || outOf == null || (cornerVertices == 0 && turn >= MitreLimit))
            {
                // A mitre: along the two normals' mean, long enough to keep the edges' width.
                var m = (ni + no).Normalized;
                var reach = half / MathF.Max(Vector3.Dot(m, ni), 0.5f);
                rungs.Add(new Rung(p + m * reach, p - m * reach, t, u));
                continue;
            }

            // A bevel or a round corner: the incoming rung, the turning ones, the outgoing rung.
            var steps = cornerVertices + 1;
            var start = MathF.Atan2(ni.Y, ni.X);
            var sweep = Angle(ni, no);
            for (var s = 0; s <= steps; s++)
            {
                var a = start + sweep * s / steps;
                var normal = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                rungs.Add(new Rung(p + normal * half, p - normal * half, t, u));
            }
        }

        for (var i = 0; i + 1 < rungs.Count; i++)
        {
            var a = rungs[i];
            var b = rungs[i + 1];
            Quad(triangles, a, b);
        }

        if (!loop && capVertices > 0)
        {
            Cap(triangles, rungs[0], -Direction(points[0], points[1]), capVertices);
            Cap(triangles, rungs[^1], Direction(points[n - 2], points[n - 1]), capVertices);
        }
    }

    private static void Quad(List<LineVertex> triangles, in Rung a, in Rung b)
    {
        var la = new LineVertex(a.Left, a.T, a.U, 0f);
        var ra = new LineVertex(a.Right, a.T, a.U, 1f);
        var lb = new LineVertex(b.Left, b.T, b.U, 0f);
        var rb = new LineVertex(b.Right, b.T, b.U, 1f);
        triangles.Add(la);
        triangles.Add(lb);
        triangles.Add(rb);
        triangles.Add(rb);
        triangles.Add(ra);
        triangles.Add(la);
    }

    /// <summary>A half disc beyond an end rung, bulging along <paramref name="outward"/>.</summary>
    private static void Cap(List<LineVertex> triangles, in Rung end, Vector3 outward, int steps)
    {
        var radius = (end.Left - end.Right).Magnitude * 0.5f;
        var mid = (end.Left + end.Right) * 0.5f;
        var from = end.Left - mid;
        var start = MathF.Atan2(from.Y, from.X);

        // From the left edge round the outside to the right edge: the turn that passes through `outward`.
        var sweep = Vector3.Dot(Normal(outward), from) > 0 ? -MathF.PI : MathF.PI;
        var previous = end.Left;
        var previousV = 0f;
        for (var s = 1; s <= steps + 1; s++)
        {
            var a = start + sweep * s / (steps + 1);
            var point = s == steps + 1 ? end.Right : mid + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius;
            var v = (float)s / (steps + 1);
            triangles.Add(new LineVertex(mid, end.T, end.U, 0.5f));
            triangles.Add(new LineVertex(previous, end.T, end.U, previousV));
            triangles.Add(new LineVertex(point, end.T, end.U, v));
            previous = point;
            previousV = v;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0f);

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        var length = d.Magnitude;
        return length > 1e-6f ? d / length : Vector3.Right;
    }

    /// <summary>The left-hand normal of a direction (a quarter turn counter-clockwise).</summary>
    private static Vector3 Normal(Vector3 d) => new(-d.Y, d.X, 0f);

    /// <summary>The signed angle from one unit vector to another, −π..π.</summary>
    private static float Angle(Vector3 from, Vector3 to) => MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector3.Dot(from, to));

    private readonly record struct Rung(Vector3 Left, Vector3 Right, float T, float U);
}
