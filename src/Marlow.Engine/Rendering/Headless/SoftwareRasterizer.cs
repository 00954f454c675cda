using System.Runtime.CompilerServices;

namespace Marlow.Engine.Rendering.Headless;

/// <summary>
/// Draws textured, tinted triangles into a packed RGBA buffer (R in the lowest byte, top row first).
/// Pixels are covered when their centre lies inside the triangle; a pixel centre exactly on an edge
/// shared by two triangles belongs to exactly one of them, so a quad's diagonal is not blended twice.
/// Attributes are interpolated linearly in screen space (no perspective); blending is straight-alpha
/// "over".
/// </summary>
internal sealed class SoftwareRasterizer
{
    public SoftwareRasterizer(int width, int height)
    {
        Resize(width, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The target pixels, Width × Height, top row first.</summary>
    public uint[] Pixels { get; private set; } = [];

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"a render target needs a positive size, got {width}x{height}");
        }

        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    public void Clear(RenderColor color) => Pixels.AsSpan().Fill(color.Packed);

    /// <summary>Draws every whole triangle of the list; a null texture reads plain white.</summary>
    public void DrawTriangles(in TextureView texture, bool textured, ReadOnlySpan<RenderVertex> vertices, in RenderMaterial material, PixelRect? clip)
    {
        var bounds = new PixelRect(0, 0, Width, Height);
        if (clip is { } c)
        {
            bounds = bounds.Intersect(c);
        }

        if (bounds.IsEmpty)
        {
            return;
        }

        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            DrawTriangle(texture, textured, vertices[i], vertices[i + 1], vertices[i + 2], material, bounds);
        }
    }

    private void DrawTriangle(in TextureView tex, bool textured, RenderVertex a, RenderVertex b, RenderVertex c, in RenderMaterial material, PixelRect bounds)
    {
        if (!(float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(b.X) && float.IsFinite(b.Y) && float.IsFinite(c.X) && float.IsFinite(c.Y)))
        {
            return;
        }

        var area = Edge(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        if (area == 0 || !double.IsFinite(area))
        {
            return;
        }

        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }

        var minX = ClampToRange(Math.Floor(Math.Min(a.X, Math.Min(b.X, c.X))), bounds.X, bounds.Right - 1);
        var maxX = ClampToRange(Math.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))), bounds.X, bounds.Right - 1);
        var minY = ClampToRange(Math.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))), bounds.Y, bounds.Bottom - 1);
        var maxY = ClampToRange(Math.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))), bounds.Y, bounds.Bottom - 1);
        if (Math.Max(a.X, Math.Max(b.X, c.X)) < bounds.X || Math.Min(a.X, Math.Min(b.X, c.X)) > bounds.Right ||
            Math.Max(a.Y, Math.Max(b.Y, c.Y)) < bounds.Y || Math.Min(a.Y, Math.Min(b.Y, c.Y)) > bounds.Bottom)
        {
            return;
        }

        if (minX > maxX || minY > maxY)
        {
            return;
        }

        // Edges ab, bc, ca as A·x + B·y + C; inside means all three are positive (or zero on an included edge).
        var e0 = new EdgeEq(a.X, a.Y, b.X, b.Y);
        var e1 = new EdgeEq(b.X, b.Y, c.X, c.Y);
        var e2 = new EdgeEq(c.X, c.Y, a.X, a.Y);

        // Attribute gradients: f = fa + λb (fb − fa) + λc (fc − fa), λb = E(ca)/area, λc = E(ab)/area.
        var inv = 1.0 / area;
        var offU = material.TextureOffsetU;
        var offV = material.TextureOffsetV;
        var tw = textured ? tex.Width : 1;
        var th = textured ? tex.Height : 1;
        var plane = new AttributePlanes(a, b, c, e2, e0, inv, a.X, a.Y, tw, th, offU, offV);

        var uniformColor = a.Color == b.Color && a.Color == c.Color;
        var target = Pixels.AsSpan();
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5;
            var lo = (double)minX;
            var hi = (double)maxX;
            if (!e0.Bound(py, ref lo, ref hi) || !e1.Bound(py, ref lo, ref hi) || !e2.Bound(py, ref lo, ref hi))
            {
                continue;
            }

            // Analytic span, then corrected with exact tests so rounding never adds or drops a pixel.
            var x0 = ClampToRange(Math.Ceiling(lo - 0.5), minX, maxX + 1);
            var x1 = ClampToRange(Math.Floor(hi - 0.5), minX - 1, maxX);
            while (x0 > minX && Inside(e0, e1, e2, x0 - 1, py))
            {
                x0--;
            }

            while (x0 <= x1 && !Inside(e0, e1, e2, x0, py))
            {
                x0++;
            }

            while (x1 < maxX && Inside(e0, e1, e2, x1 + 1, py))
            {
                x1++;
            }

            while (x1 >= x0 && !Inside(e0, e1, e2, x1, py))
            {
                x1--;
            }

            if (x0 > x1)
            {
                continue;
            }

            var row = target.Slice(y * Width + x0, x1 - x0 + 1);
            var px = x0 + 0.5;
            if (!textured && uniformColor && !material.HasColorEffect)
            {
                FillSpan(row, a.Color);
            }
            else
            {
                ShadeSpan(row, tex, textured, plane, px, py, material, uniformColor, a.Color);
            }
        }
    }

    private static void FillSpan(Span<uint> row, RenderColor color)
    {
        if (color.A == 255)
        {
            row.Fill(color.Packed);
            return;
        }

        if (color.A == 0)
        {
            return;
        }

        for (var i = 0; i < row.Length; i++)
        {
            row[i] = Blend(row[i], color.R, color.G, color.B, color.A);
        }
    }

    private static void ShadeSpan(Span<uint> row, in TextureView tex, bool textured, in AttributePlanes p, double px, double py, in RenderMaterial material, bool uniformColor, RenderColor flat)
    {
        var dx = px - p.OriginX;
        var dy = py - p.OriginY;
        var u = (float)(p.U0 + p.DuDx * dx + p.DuDy * dy);
        var v = (float)(p.V0 + p.DvDx * dx + p.DvDy * dy);
        var r = (float)(p.R0 + p.DrDx * dx + p.DrDy * dy);
        var g = (float)(p.G0 + p.DgDx * dx + p.DgDy * dy);
        var b = (float)(p.B0 + p.DbDx * dx + p.DbDy * dy);
        var al = (float)(p.A0 + p.DaDx * dx + p.DaDy * dy);
        var du = (float)p.DuDx;
        var dv = (float)p.DvDx;
        var dr = (float)p.DrDx;
        var dg = (float)p.DgDx;
        var db = (float)p.DbDx;
        var da = (float)p.DaDx;
        if (uniformColor)
        {
            r = flat.R;
            g = flat.G;
            b = flat.B;
            al = flat.A;
            dr = dg = db = da = 0f;
        }

        var effect = material.HasColorEffect;
        var plainWhite = uniformColor && flat == RenderColor.White;
        for (var i = 0; i < row.Length; i++)
        {
            var texel = textured ? tex.Sample(u, v) : 0xFFFFFFFFu;
            if (plainWhite && !effect)
            {
                var ta = texel >> 24;
                if (ta == 255)
                {
                    row[i] = texel;
                }
                else if (ta != 0)
                {
                    row[i] = Blend(row[i], (byte)texel, (byte)(texel >> 8), (byte)(texel >> 16), (byte)ta);
                }
            }
            else
            {
                const float inv255 = 1f / 255f;
                var cr = (texel & 0xFF) * r * inv255;
                var cg = ((texel >> 8) & 0xFF) * g * inv255;
                var cb = ((texel >> 16) & 0xFF) * b * inv255;
                var ca = (texel >> 24) * al * inv255;
                if (effect)
                {
                    material.Apply(ref cr, ref cg, ref cb);
                }

                var ia = ToByte(ca);
                if (ia != 0)
                {
                    row[i] = Blend(row[i], ToByte(cr), ToByte(cg), ToByte(cb), ia);
                }
            }

            u += du;
            v += dv;
            r += dr;
            g += dg;
            b += db;
            al += da;
        }
    }

    /// <summary>Straight-alpha source over destination.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Blend(uint dst, byte sr, byte sg, byte sb, byte sa)
    {
        if (sa == 255)
        {
            return sr | ((uint)sg << 8) | ((uint)sb << 16) | 0xFF000000u;
        }

        var ia = 255 - sa;
        var dr = dst & 0xFF;
        var dg = (dst >> 8) & 0xFF;
        var db = (dst >> 16) & 0xFF;
        var dA = dst >> 24;
        var outA = sa + Div255(dA * (uint)ia);
        uint r, g, b;
        if (dA == 255)
        {
            r = Div255(sr * (uint)sa + dr * (uint)ia);
            g = Div255(sg * (uint)sa + dg * (uint)ia);
            b = Div255(sb * (uint)sa + db * (uint)ia);
        }
        else if (outA == 0)
        {
            return 0;
        }
        else
        {
            // Over a translucent destination the colours weigh by their share of the resulting alpha.
            var dw = Div255(dA * (uint)ia);
            r = (sr * (uint)sa + dr * dw + outA / 2) / outA;
            g = (sg * (uint)sa + dg * dw + outA / 2) / outA;
            b = (sb * (uint)sa + db * dw + outA / 2) / outA;
        }

        return r | (g << 8) | (b << 16) | (outA << 24);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Div255(uint x)
    {
        x += 128;
        return (x + (x >> 8)) >> 8;
    }

    private static int ClampToRange(double v, int min, int max) => v <= min ? min : v >= max ? max : (int)v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    /// <summary>Twice the signed area of (a, b, p), computed the same way whichever triangle asks.</summary>
    private static double Edge(double ax, double ay, double bx, double by, double px, double py) =>
        (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    private static bool Inside(in EdgeEq e0, in EdgeEq e1, in EdgeEq e2, int x, double py)
    {
        var px = x + 0.5;
        return e0.Covers(px, py) && e1.Covers(px, py) && e2.Covers(px, py);
    }

    /// <summary>One directed edge p → q of a triangle whose inside is to the positive side.</summary>
    private readonly struct EdgeEq
    {
        private readonly double _px, _py, _qx, _qy;
        private readonly bool _swapped;
        private readonly bool _includesTies;

        public EdgeEq(double px, double py, double qx, double qy)
        {
            A = py - qy;
            B = qx - px;

            // Exact value for the same edge seen from either side: evaluate from the lower endpoint and
            // negate, so two triangles sharing the edge get values of exactly opposite sign.
            _swapped = px > qx || (px == qx && py > qy);
            (_px, _py, _qx, _qy) = _swapped ? (qx, qy, px, py) : (px, py, qx, qy);
            _includesTies = A > 0 || (A == 0 && B > 0);
        }

        public double A { get; }

        public double B { get; }

        public double Value(double x, double y)
        {
            var e = Edge(_px, _py, _qx, _qy, x, y);
            return _swapped ? -e : e;
        }

        public bool Covers(double x, double y)
        {
            var e = Value(x, y);
            return e > 0 || (e == 0 && _includesTies);
        }

        /// <summary>Narrows [lo, hi] to the x where this edge is non-negative on row y; false when empty.</summary>
        public bool Bound(double y, ref double lo, ref double hi)
        {
            // Value(x, y) = A·x + k along the row; k taken from the exact evaluation at x = 0.
            var k = Value(0, y);
            if (A > 0)
            {
                lo = Math.Max(lo, -k / A);
            }
            else if (A < 0)
            {
                hi = Math.Min(hi, -k / A);
            }
            else if (k < 0 || (k == 0 && !_includesTies))
            {
                return false;
            }

            return lo <= hi + 1;
        }
    }

    /// <summary>Screen-space gradients of UV (in texel units, offset applied) and colour (0-255).</summary>
    private readonly struct AttributePlanes
    {
        public readonly double OriginX, OriginY;
        public readonly double U0, DuDx, DuDy, V0, DvDx, DvDy;
        public readonly double R0, DrDx, DrDy, G0, DgDx, DgDy, B0, DbDx, DbDy, A0, DaDx, DaDy;

        public AttributePlanes(RenderVertex a, RenderVertex b, RenderVertex c, in EdgeEq ca, in EdgeEq ab, double invArea, double ox, double oy, int tw, int th, float offU, float offV)
        {
            OriginX = ox;
            OriginY = oy;

            // λb grows along ca's normal and λc along ab's: d(λb)/dx = A(ca)/area, and so on.
            var lbx = ca.A * invArea;
            var lby = ca.B * invArea;
            var lcx = ab.A * invArea;
            var lcy = ab.B * invArea;

            (U0, DuDx, DuDy) = Plane((a.U + offU) * tw, (b.U + offU) * tw, (c.U + offU) * tw);
            (V0, DvDx, DvDy) = Plane((a.V + offV) * th, (b.V + offV) * th, (c.V + offV) * th);
            (R0, DrDx, DrDy) = Plane(a.Color.R, b.Color.R, c.Color.R);
            (G0, DgDx, DgDy) = Plane(a.Color.G, b.Color.G, c.Color.G);
            (B0, DbDx, DbDy) = Plane(a.Color.B, b.Color.B, c.Color.B);
            (A0, DaDx, DaDy) = Plane(a.Color.A, b.Color.A, c.Color.A);

            (double, double, double) Plane(double fa, double fb, double fc) =>
                (fa, (fb - fa) * lbx + (fc - fa) * lcx, (fb - fa) * lby + (fc - fa) * lcy);
        }
    }
}
