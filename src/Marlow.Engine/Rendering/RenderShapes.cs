namespace Marlow.Engine.Rendering;

/// <summary>Builds triangle lists for the common shapes.</summary>
public static class RenderShapes
{
    /// <summary>
    /// A rectangle as two triangles (top-left, top-right, bottom-right; bottom-right, bottom-left,
    /// top-left), its UVs spanning <paramref name="uv"/> (the whole texture when null).
    /// </summary>
    public static void AppendQuad(List<RenderVertex> target, RenderRect rect, RenderColor color, RenderRect? uv = null)
    {
        var t = uv ?? new RenderRect(0, 0, 1, 1);
        var tl = new RenderVertex(rect.X, rect.Y, t.X, t.Y, color);
        var tr = new RenderVertex(rect.Right, rect.Y, t.Right, t.Y, color);
        var br = new RenderVertex(rect.Right, rect.Bottom, t.Right, t.Bottom, color);
        var bl = new RenderVertex(rect.X, rect.Bottom, t.X, t.Bottom, color);
        target.Add(tl);
        target.Add(tr);
        target.Add(br);
        target.Add(br);
        target.Add(bl);
        target.Add(tl);
    }

    /// <summary>
    /// A filled rectangle with rounded corners (untextured: UVs are 0), as a fan around its centre.
    /// The radius is limited to half the shorter side.
    /// </summary>
    public static void AppendRoundedRect(List<RenderVertex> target, RenderRect rect, float radius, RenderColor color, int segmentsPerCorner = 8)
    {
        if (rect.IsEmpty)
        {
            return;
        }

        radius = Math.Clamp(radius, 0f, Math.Min(rect.Width, rect.Height) / 2f);
        segmentsPerCorner = Math.Clamp(segmentsPerCorner, 1, 64);
        if (radius <= 0f)
        {
            AppendQuad(target, rect, color);
            return;
        }

        // Corner centres clockwise from top-right (screen y grows downwards), each sweeping a quarter turn.
        Span<(float X, float Y, float Start)> corners =
        [
            (rect.Right - radius, rect.Y + radius, -MathF.PI / 2f),
            (rect.Right - radius, rect.Bottom - radius, 0f),
            (rect.X + radius, rect.Bottom - radius, MathF.PI / 2f),
            (rect.X + radius, rect.Y + radius, MathF.PI),
        ];
        var centre = new RenderVertex(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, color);
        RenderVertex? first = null;
        RenderVertex? previous = null;
        foreach (var (cx, cy, start) in corners)
        {
            for (var s = 0; s <= segmentsPerCorner; s++)
            {
                var angle = start + MathF.PI / 2f * s / segmentsPerCorner;
                var p = new RenderVertex(cx + MathF.Cos(angle) * radius, cy + MathF.Sin(angle) * radius, color);
                if (previous is { } prev)
                {
                    target.Add(centre);
                    target.Add(prev);
                    target.Add(p);
                }

                first ??= p;
                previous = p;
            }
        }

        target.Add(centre);
        target.Add(previous!.Value);
        target.Add(first!.Value);
    }
}
