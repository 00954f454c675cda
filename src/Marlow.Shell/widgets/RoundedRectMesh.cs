using Marlow.Engine.Mathematics;
using Marlow.Engine.UI;

namespace Marlow.Shell.Widgets;

/// <summary>
/// The mesh of a rectangle with rounded corners whose edge is smoothed by a feather: a solid inner shape
/// ending half a feather inside the true outline, and a ring out to half a feather outside it whose outer
/// vertices are transparent, so the colour fades out across the edge in both back ends (which interpolate
/// vertex colours). Corners are given as top-left, top-right, bottom-right, bottom-left radii; radii that
/// would not fit are scaled down together, as a rounded rectangle does.
/// </summary>
internal static class RoundedRectMesh
{
    /// <summary>Most points per quarter arc, enough for a smooth large corner.</summary>
    private const int MaxArcSegments = 24;

    /// <summary>About this many pixels of arc per segment.</summary>
    private const float PixelsPerSegment = 3f;

    private static readonly List<Vector2> Directions = [];
    private static readonly List<Vector2> Centres = [];
    private static readonly List<float> Radii = [];

    /// <param name="rect">The rectangle in local units.</param>
    /// <param name="uv">The sprite's part of its texture, mapped over the rectangle.</param>
    /// <param name="radii">Corner radii in local units: x top-left, y top-right, z bottom-right, w bottom-left.</param>
    /// <param name="pixelsPerUnit">Screen pixels per local unit, which sets the feather (one pixel) and the arcs' detail.</param>
    public static void Build(VertexHelper vh, Rect rect, Rect uv, Vector4 radii, float pixelsPerUnit, Color32 color)
    {
        vh.Clear();
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        pixelsPerUnit = pixelsPerUnit > 0f && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 1f;
        var feather = 1f / pixelsPerUnit;
        var half = feather / 2f;
        var r = Fit(radii, rect.Width, rect.Height);

        // A corner is never sharper than half a feather, so the ring keeps its width round every corner.
        float tl = MathF.Max(r.X, half), tr = MathF.Max(r.Y, half), br = MathF.Max(r.Z, half), bl = MathF.Max(r.W, half);
        float x0 = rect.X, y0 = rect.Y, x1 = rect.X + rect.Width, y1 = rect.Y + rect.Height;

        Directions.Clear();
        Centres.Clear();
        Radii.Clear();

        // Every corner gets as many points as the largest needs; counter-clockwise from the top-left corner's
        // top end (y grows upwards in local space).
        var largest = MathF.Max(MathF.Max(tl, tr), MathF.Max(br, bl)) * pixelsPerUnit;
        var segments = Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f * largest / PixelsPerSegment), 1, MaxArcSegments);
        Arc(new Vector2(x0 + tl, y1 - tl), tl, 90f, segments);
        Arc(new Vector2(x0 + bl, y0 + bl), bl, 180f, segments);
        Arc(new Vector2(x1 - br, y0 + br), br, 270f, segments);
        Arc(new Vector2(x1 - tr, y1 - tr), tr, 0f, segments);
        var count = Directions.Count;

        var clear = new Color32(color.R, color.G, color.B, 0);
        var centre = new Vector2(x0 + rect.Width / 2f, y0 + rect.Height / 2f);
        vh.AddVert(centre, color, UvAt(centre, rect, uv));
        for (var i = 0; i < count; i++)
        {
            var inner = Centres[i] + Directions[i] * (Radii[i] - half);
            var outer = Centres[i] + Directions[i] * (Radii[i] + half);
            vh.AddVert(inner, color, UvAt(inner, rect, uv));
            vh.AddVert(outer, clear, UvAt(outer, rect, uv));
        }

        for (var i = 0; i < count; i++)
        {
            var next = (i + 1) % count;
            int inner = 1 + i * 2, outer = inner + 1, innerNext = 1 + next * 2, outerNext = innerNext + 1;
            vh.AddTriangle(0, inner, innerNext);
            vh.AddTriangle(inner, outer, outerNext);
            vh.AddTriangle(outerNext, innerNext, inner);
        }
    }

    /// <summary>Radii scaled down together until every side holds the two corners on it (never below 0).</summary>
    public static Vector4 Fit(Vector4 radii, float width, float height)
    {
        float tl = MathF.Max(0f, radii.X), tr = MathF.Max(0f, radii.Y), br = MathF.Max(0f, radii.Z), bl = MathF.Max(0f, radii.W);
        var scale = 1f;
        scale = MathF.Min(scale, Room(width, tl + tr));
        scale = MathF.Min(scale, Room(width, bl + br));
        scale = MathF.Min(scale, Room(height, tl + bl));
        scale = MathF.Min(scale, Room(height, tr + br));
        return new Vector4(tl * scale, tr * scale, br * scale, bl * scale);
    }

    private static float Room(float side, float sum) => sum > side ? side / sum : 1f;

    /// <summary>Points of a quarter arc starting at <paramref name="startDegrees"/>, counter-clockwise.</summary>
    private static void Arc(Vector2 centre, float radius, float startDegrees, int segments)
    {
        for (var s = 0; s <= segments; s++)
        {
            var angle = (startDegrees + 90f * s / segments) * Mathf.Deg2Rad;
            Directions.Add(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            Centres.Add(centre);
            Radii.Add(radius);
        }
    }

    private static Vector2 UvAt(Vector2 p, Rect rect, Rect uv) =>
        new(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (p.Y - rect.Y) / rect.Height * uv.Height);
}
