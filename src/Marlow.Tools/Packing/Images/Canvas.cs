namespace Marlow.Tools.Packing.Images;

/// <summary>
/// An RGBA picture drawn in memory with anti-aliased shapes, composited source-over. Coverage comes from
/// signed distances (rounded rectangles, circles) or 4 x 4 supersampling (polygons), so the same recipe
/// always gives the same bytes.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _rgba;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A vertical gradient over the whole picture.</summary>
    public void Gradient(Rgba top, Rgba bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            var colour = Rgba.Lerp(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, colour, 1f);
            }
        }
    }

    /// <summary>A rounded rectangle filled with a vertical gradient, with an optional border inside its edge.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Rgba top, Rgba bottom, Rgba border, float borderWidth)
    {
        radius = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        var cx = x + w / 2;
        var cy = y + h / 2;
        for (var py = Math.Max(0, (int)y); py < Math.Min(Height, (int)Math.Ceiling(y + h)); py++)
        {
            var fill = Rgba.Lerp(top, bottom, h <= 1 ? 0 : (py + 0.5f - y) / h);
            for (var px = Math.Max(0, (int)x); px < Math.Min(Width, (int)Math.Ceiling(x + w)); px++)
            {
                // Signed distance to the rounded box: negative inside.
                var qx = Math.Abs(px + 0.5f - cx) - (w / 2 - radius);
                var qy = Math.Abs(py + 0.5f - cy) - (h / 2 - radius);
                var outside = MathF.Sqrt(MathF.Pow(Math.Max(qx, 0), 2) + MathF.Pow(Math.Max(qy, 0), 2));
                var d = outside + Math.Min(Math.Max(qx, qy), 0) - radius;
                var coverage = Coverage(d);
                if (coverage <= 0)
                {
                    continue;
                }

                Blend(px, py, fill, coverage);
                if (borderWidth > 0)
                {
                    Blend(px, py, border, coverage * Coverage(-(d + borderWidth)));
                }
            }
        }
    }

    public void Circle(float cx, float cy, float r, Rgba fill, Rgba border, float borderWidth)
    {
        for (var py = Math.Max(0, (int)(cy - r - 1)); py < Math.Min(Height, (int)Math.Ceiling(cy + r + 1)); py++)
        {
            for (var px = Math.Max(0, (int)(cx - r - 1)); px < Math.Min(Width, (int)Math.Ceiling(cx + r + 1)); px++)
            {
                var d = MathF.Sqrt(MathF.Pow(px + 0.5f - cx, 2) + MathF.Pow(py + 0.5f - cy, 2)) - r;
                var coverage = Coverage(d);
                if (coverage <= 0)
                {
                    continue;
                }

                Blend(px, py, fill, coverage);
                if (borderWidth > 0)
                {
                    Blend(px, py, border, coverage * Coverage(-(d + borderWidth)));
                }
            }
        }
    }

    /// <summary>A filled polygon (even-odd rule), 4 x 4 samples per pixel, found by scanlines.</summary>
    public void Polygon(IReadOnlyList<(float X, float Y)> points, Rgba fill)
    {
        if (points.Count < 3)
        {
            return;
        }

        var minY = Math.Max(0, (int)points.Min(p => p.Y));
        var maxY = Math.Min(Height - 1, (int)Math.Ceiling(points.Max(p => p.Y)));
        var samples = new int[Width];
        var crossings = new List<float>();
        for (var py = minY; py <= maxY; py++)
        {
            Array.Clear(samples);
            var any = false;
            for (var sy = 0; sy < 4; sy++)
            {
                var y = py + (sy + 0.5f) / 4;
                crossings.Clear();
                for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
                {
                    var (xi, yi) = points[i];
                    var (xj, yj) = points[j];
                    if ((yi > y) != (yj > y))
                    {
                        crossings.Add((xj - xi) * (y - yi) / (yj - yi) + xi);
                    }
                }

                crossings.Sort();
                for (var k = 0; k + 1 < crossings.Count; k += 2)
                {
                    // Sample columns px + (sx + 0.5) / 4 that lie in [x0, x1).
                    var first = (int)Math.Ceiling(crossings[k] * 4 - 0.5f);
                    var last = (int)Math.Ceiling(crossings[k + 1] * 4 - 0.5f) - 1;
                    for (var column = Math.Max(first, 0); column <= Math.Min(last, Width * 4 - 1); column++)
                    {
                        samples[column >> 2]++;
                        any = true;
                    }
                }
            }

            if (!any)
            {
                continue;
            }

            for (var px = 0; px < Width; px++)
            {
                if (samples[px] > 0)
                {
                    Blend(px, py, fill, samples[px] / 16f);
                }
            }
        }
    }

    /// <summary>Squares of two colours, <paramref name="cell"/> pixels wide, over the whole picture.</summary>
    public void Checker(int cell, Rgba a, Rgba b)
    {
        cell = Math.Max(1, cell);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b, 1f);
            }
        }
    }

    /// <summary>Small dots scattered by a fixed seed over an area (stars in a sky, grass tufts).</summary>
    public void Speckle(int count, float minRadius, float maxRadius, Rgba colour, int seed, (float X, float Y, float W, float H) area)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var x = area.X + (float)random.NextDouble() * area.W;
            var y = area.Y + (float)random.NextDouble() * area.H;
            var r = minRadius + (float)random.NextDouble() * (maxRadius - minRadius);
            var alpha = 0.35f + (float)random.NextDouble() * 0.65f;
            Circle(x, y, r, colour with { A = colour.A * alpha }, default, 0);
        }
    }

    /// <summary>The picture as 8-bit RGBA, rows from the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(_rgba[i] * 255f), 0, 255);
        }

        return bytes;
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private void Blend(int x, int y, Rgba colour, float coverage)
    {
        var a = colour.A * coverage;
        if (a <= 0)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var below = _rgba[i + 3];
        var outA = a + below * (1 - a);
        if (outA <= 0)
        {
            return;
        }

        _rgba[i] = (colour.R * a + _rgba[i] * below * (1 - a)) / outA;
        _rgba[i + 1] = (colour.G * a + _rgba[i + 1] * below * (1 - a)) / outA;
        _rgba[i + 2] = (colour.B * a + _rgba[i + 2] * below * (1 - a)) / outA;
        _rgba[i + 3] = outA;
    }
}

/// <summary>A colour with components from 0 to 1, written "#RRGGBB" or "#RRGGBBAA" in recipes.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A)
{
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static bool TryParse(string? text, out Rgba colour)
    {
        colour = default;
        if (text is not { Length: 7 or 9 } || text[0] != '#' ||
            !uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var value))
        {
            return false;
        }

        if (text.Length == 7)
        {
            value = (value << 8) | 0xFF;
        }

        colour = new Rgba(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
