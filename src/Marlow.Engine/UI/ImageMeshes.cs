using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.UI;

/// <summary>The meshes of <see cref="Image"/>: quads, nine slices and fills.</summary>
internal static class ImageMeshes
{
    /// <summary>One quad: bottom-left, top-left, top-right, bottom-right.</summary>
    public static void Quad(VertexHelper vh, Rect r, Rect uv, Color32 color)
    {
        var start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(r.X, r.Y, 0f), color, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(r.X, r.Y + r.Height, 0f), color, new Vector2(uv.X, uv.Y + uv.Height));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y + r.Height, 0f), color, new Vector2(uv.X + uv.Width, uv.Y + uv.Height));
        vh.AddVert(new Vector3(r.X + r.Width, r.Y, 0f), color, new Vector2(uv.X + uv.Width, uv.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Nine quads: the border keeps its size, the edges stretch one way, the middle both.</summary>
    public static void Sliced(VertexHelper vh, Rect r, Rect uv, Sprite sprite, float pixelsPerUnit, bool fillCenter, Color32 color)
    {
        var border = sprite.Border;
        var left = border.X / pixelsPerUnit;
        var bottom = border.Y / pixelsPerUnit;
        var right = border.Z / pixelsPerUnit;
        var top = border.W / pixelsPerUnit;

        // A rectangle smaller than its borders shrinks them evenly.
        if (left + right > r.Width && left + right > 0)
        {
            var k = r.Width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > r.Height && bottom + top > 0)
        {
            var k = r.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = [r.X, r.X + left, r.X + r.Width - right, r.X + r.Width];
        Span<float> ys = [r.Y, r.Y + bottom, r.Y + r.Height - top, r.Y + r.Height];
        var tw = sprite.Texture.Width;
        var th = sprite.Texture.Height;
        Span<float> us = [uv.X, uv.X + border.X / tw, uv.X + uv.Width - border.Z / tw, uv.X + uv.Width];
        Span<float> vs = [uv.Y, uv.Y + border.Y / th, uv.Y + uv.Height - border.W / th, uv.Y + uv.Height];
        for (var ix = 0; ix < 3; ix++)
        {
            for (var iy = 0; iy < 3; iy++)
            {
                if (!fillCenter && ix == 1 && iy == 1)
                {
                    continue;
                }

                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy])
                {
                    continue;
                }

                Quad(vh, Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), Rect.MinMaxRect(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), color);
            }
        }
    }

    /// <summary>The part of the rectangle that a fill of <paramref name="amount"/> shows.</summary>
    public static void Filled(VertexHelper vh, Rect r, Rect uv, Image.FillMethodKind method, int origin, float amount, bool clockwise, Color32 color)
    {
        if (amount <= 0.001f)
        {
            return;
        }

        switch (method)
        {
            case Image.FillMethodKind.Horizontal:
            {
                var w = r.Width * amount;
                var uw = uv.Width * amount;
                if (origin == (int)Image.OriginHorizontal.Right)
                {
                    Quad(vh, new Rect(r.X + r.Width - w, r.Y, w, r.Height), new Rect(uv.X + uv.Width - uw, uv.Y, uw, uv.Height), color);
                }
                else
                {
                    Quad(vh, new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color);
                }

                return;
            }

            case Image.FillMethodKind.Vertical:
            {
                var h = r.Height * amount;
                var uh = uv.Height * amount;
                if (origin == (int)Image.OriginVertical.Top)
                {
                    Quad(vh, new Rect(r.X, r.Y + r.Height - h, r.Width, h), new Rect(uv.X, uv.Y + uv.Height - uh, uv.Width, uh), color);
                }
                else
                {
                    Quad(vh, new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), color);
                }

                return;
            }
        }

        if (amount >= 0.999f)
        {
            Quad(vh, r, uv, color);
            return;
        }

        // A wedge around a centre point: the rectangle's centre (360), an edge's middle (180) or a corner (90).
        float cx, cy, startAngle, range;
        var xMin = r.X;
        var yMin = r.Y;
        var xMax = r.X + r.Width;
        var yMax = r.Y + r.Height;
        switch (method)
        {
            case Image.FillMethodKind.Radial90:
                range = 90f;
                (cx, cy, startAngle) = (origin & 3) switch
                {
                    (int)Image.Origin90.TopLeft => (xMin, yMax, clockwise ? 0f : 270f),
                    (int)Image.Origin90.TopRight => (xMax, yMax, clockwise ? 270f : 180f),
                    (int)Image.Origin90.BottomRight => (xMax, yMin, clockwise ? 180f : 90f),
                    _ => (xMin, yMin, clockwise ? 90f : 0f),
                };
                break;
            case Image.FillMethodKind.Radial180:
                range = 180f;
                (cx, cy, startAngle) = (origin & 3) switch
                {
                    (int)Image.Origin180.Left => (xMin, (yMin + yMax) / 2f, clockwise ? 90f : 270f),
                    (int)Image.Origin180.Top => ((xMin + xMax) / 2f, yMax, clockwise ? 0f : 180f),
                    (int)Image.Origin180.Right => (xMax, (yMin + yMax) / 2f, clockwise ? 270f : 90f),
                    _ => ((xMin + xMax) / 2f, yMin, clockwise ? 180f : 0f),
                };
                break;
            default:
                range = 360f;
                cx = (xMin + xMax) / 2f;
                cy = (yMin + yMax) / 2f;
                startAngle = (origin & 3) switch
                {
                    (int)Image.Origin360.Right => 0f,
                    (int)Image.Origin360.Top => 90f,
                    (int)Image.Origin360.Left => 180f,
                    _ => 270f,
                };
                break;
        }

        var sweep = range * amount;
        var direction = clockwise ? -1f : 1f;
        var points = new List<Vector2> { new(cx, cy) };
        points.Add(RayToEdge(cx, cy, startAngle, r));

        // The rectangle's corners lying inside the wedge, in the order the wedge meets them.
        var corners = new[] { new Vector2(xMax, yMax), new Vector2(xMin, yMax), new Vector2(xMin, yMin), new Vector2(xMax, yMin) };
        var inside = new List<(float Offset, Vector2 Point)>();
        foreach (var c in corners)
        {
            var dx = c.X - cx;
            var dy = c.Y - cy;
            if (MathF.Abs(dx) < 1e-5f && MathF.Abs(dy) < 1e-5f)
            {
                continue;
            }

            var angle = MathF.Atan2(dy, dx) * Mathf.Rad2Deg;
            var offset = Mathf.Repeat((angle - startAngle) * direction, 360f);
            if (offset > 1e-4f && offset < sweep - 1e-4f)
            {
                inside.Add((offset, c));
            }
        }

        inside.Sort(static (a, b) => a.Offset.CompareTo(b.Offset));
        points.AddRange(inside.Select(p => p.Point));
        points.Add(RayToEdge(cx, cy, startAngle + direction * sweep, r));

        var first = vh.CurrentVertCount;
        foreach (var p in points)
        {
            var u = uv.X + (p.X - r.X) / r.Width * uv.Width;
            var v = uv.Y + (p.Y - r.Y) / r.Height * uv.Height;
            vh.AddVert(new Vector3(p.X, p.Y, 0f), color, new Vector2(u, v));
        }

        for (var i = 1; i + 1 < points.Count; i++)
        {
            vh.AddTriangle(first, first + i, first + i + 1);
        }
    }

    /// <summary>Where a ray from (cx, cy) at an angle (degrees, counter-clockwise from +x) leaves the rectangle.</summary>
    private static Vector2 RayToEdge(float cx, float cy, float degrees, Rect r)
    {
        var a = degrees * Mathf.Deg2Rad;
        var dx = MathF.Cos(a);
        var dy = MathF.Sin(a);
        var t = float.MaxValue;
        if (dx > 1e-6f)
        {
            t = MathF.Min(t, (r.X + r.Width - cx) / dx);
        }
        else if (dx < -1e-6f)
        {
            t = MathF.Min(t, (r.X - cx) / dx);
        }

        if (dy > 1e-6f)
        {
            t = MathF.Min(t, (r.Y + r.Height - cy) / dy);
        }
        else if (dy < -1e-6f)
        {
            t = MathF.Min(t, (r.Y - cy) / dy);
        }

        if (t == float.MaxValue || t < 0)
        {
            t = 0;
        }

        return new Vector2(cx + dx * t, cy + dy * t);
    }
}
