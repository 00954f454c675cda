using System.Runtime.CompilerServices;

namespace Marlow.Engine.Rendering.Headless;

/// <summary>The texels a software draw reads: packed RGBA (R in the lowest byte), top row first.</summary>
internal readonly ref struct TextureView(ReadOnlySpan<uint> texels, int width, int height, TextureSampling sampling, TextureWrapMode wrap)
{
    public readonly ReadOnlySpan<uint> Texels = texels;
    public readonly int Width = width;
    public readonly int Height = height;
    public readonly TextureSampling Sampling = sampling;
    public readonly TextureWrapMode Wrap = wrap;
}

/// <summary>
/// Draws textured, tinted triangles into a packed RGBA buffer (R in the lowest byte, top row first).
/// A pixel is covered when its centre lies inside the triangle; a centre exactly on an edge belongs to
/// the triangle on the edge's right or lower side (the usual top-left rule), so triangles sharing an
/// edge never both cover it and a quad's diagonal is not blended twice. Attributes are interpolated
/// linearly in screen space (no perspective); blending is straight-alpha "over". Axis-aligned quads
/// (two triangles of a rectangle with axis-aligned UVs and one colour) take a faster path that
/// covers the same pixels.
/// </summary>
internal sealed class SoftwareRasterizer
{
    private int[] _columnA = [];
    private int[] _columnB = [];
    private int[] _columnWeight = [];
    private uint[] _scratch = [];
    private uint[] _rowBlend = [];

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

    /// <summary>Draws every whole triangle of the list; without a texture the vertex colour shows as it is.</summary>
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

        var t = textured ? texture : new TextureView([], 1, 1, TextureSampling.Nearest, TextureWrapMode.Clamp);
        switch (textured, t.Sampling, t.Wrap)
        {
            case (false, _, _):
                DrawList<WhiteSampler>(t, false, vertices, material, bounds);
                break;
            case (true, TextureSampling.Nearest, TextureWrapMode.Clamp):
                DrawList<NearestClampSampler>(t, true, vertices, material, bounds);
                break;
            case (true, TextureSampling.Nearest, _):
                DrawList<NearestRepeatSampler>(t, true, vertices, material, bounds);
                break;
            case (true, _, TextureWrapMode.Clamp):
                DrawList<BilinearClampSampler>(t, true, vertices, material, bounds);
                break;
            default:
                DrawList<BilinearRepeatSampler>(t, true, vertices, material, bounds);
                break;
        }
    }

    /// <summary>Straight-alpha source over destination, exact (used where the destination is translucent).</summary>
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
        var dw = Div255(dA * (uint)ia);
        var outA = sa + dw;
        if (outA == 0)
        {
            return 0;
        }

        // The colours weigh by their share of the resulting alpha.
        var r = (sr * (uint)sa + dr * dw + outA / 2) / outA;
        var g = (sg * (uint)sa + dg * dw + outA / 2) / outA;
        var b = (sb * (uint)sa + db * dw + outA / 2) / outA;
        return r | (g << 8) | (b << 16) | (outA << 24);
    }

    private void DrawList<TS>(in TextureView tex, bool textured, ReadOnlySpan<RenderVertex> v, in RenderMaterial material, PixelRect bounds)
        where TS : struct, ITexelSampler
    {
        var i = 0;
        while (i + 2 < v.Length)
        {
            if (i + 5 < v.Length && TryRect(v.Slice(i, 6), out var rect))
            {
                DrawRect<TS>(tex, textured, rect, material, bounds);
                i += 6;
            }
            else
            {
                DrawTriangle<TS>(tex, textured, v[i], v[i + 1], v[i + 2], material, bounds);
                i += 3;
            }
        }
    }

    /// <summary>
    /// Recognises two triangles (a, b, c) and (c, d, a) that make up an axis-aligned rectangle whose U
    /// follows x and V follows y, all corners of one colour.
    /// </summary>
    private static bool TryRect(ReadOnlySpan<RenderVertex> q, out AxisRect rect)
    {
        rect = default;
        ref readonly var a = ref q[0];
        ref readonly var b = ref q[1];
        ref readonly var c = ref q[2];
        ref readonly var d = ref q[4];
        if (!Same(q[3], c) || !Same(q[5], a) || a.Color != b.Color || a.Color != c.Color || a.Color != d.Color)
        {
            return false;
        }

        bool verticalFirst;
        if (a.X == b.X && b.Y == c.Y && c.X == d.X && d.Y == a.Y)
        {
            verticalFirst = true;
        }
        else if (a.Y == b.Y && b.X == c.X && c.Y == d.Y && d.X == a.X)
        {
            verticalFirst = false;
        }
        else
        {
            return false;
        }

        // Corners sharing an x must share U, corners sharing a y must share V.
        var (ab, bc, cd, da) = verticalFirst
            ? (a.U == b.U, b.V == c.V, c.U == d.U, d.V == a.V)
            : (a.V == b.V, b.U == c.U, c.V == d.V, d.U == a.U);
        if (!(ab && bc && cd && da) || a.X == c.X || a.Y == c.Y ||
            !(float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(c.X) && float.IsFinite(c.Y)))
        {
            return false;
        }

        var (left, right) = a.X < c.X ? (a, c) : (c, a);
        var (top, bottom) = a.Y < c.Y ? (a, c) : (c, a);
        rect = new AxisRect(left.X, top.Y, right.X, bottom.Y, left.U, right.U, top.V, bottom.V, a.Color);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(in RenderVertex p, in RenderVertex q) =>
        p.X == q.X && p.Y == q.Y && p.U == q.U && p.V == q.V && p.Color == q.Color;

    private void DrawRect<TS>(in TextureView tex, bool textured, in AxisRect r, in RenderMaterial material, PixelRect bounds)
        where TS : struct, ITexelSampler
    {
        // Centres in [x0, x1) × [y0, y1): the top-left rule applied to the rectangle's edges.
        var x0 = ClampToRange(Math.Ceiling(r.X0 - 0.5), bounds.X, bounds.Right);
        var x1 = ClampToRange(Math.Ceiling(r.X1 - 0.5), bounds.X, bounds.Right);
        var y0 = ClampToRange(Math.Ceiling(r.Y0 - 0.5), bounds.Y, bounds.Bottom);
        var y1 = ClampToRange(Math.Ceiling(r.Y1 - 0.5), bounds.Y, bounds.Bottom);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        if (!textured && !material.HasColorEffect && !material.IsLit)
        {
            for (var y = y0; y < y1; y++)
            {
                FillSpan(Pixels.AsSpan(y * Width + x0, x1 - x0), r.Color);
            }

            return;
        }

        var tw = tex.Width;
        var th = tex.Height;
        var du = (r.U1 - r.U0) / (r.X1 - r.X0) * tw;
        var dv = (r.V1 - r.V0) / (r.Y1 - r.Y0) * th;
        var u0 = (r.U0 + material.TextureOffsetU) * tw + (x0 + 0.5f - r.X0) * du;
        var vStart = (r.V0 + material.TextureOffsetV) * th + (y0 + 0.5f - r.Y0) * dv;
        if (textured && !material.HasColorEffect && !material.IsLit)
        {
            DrawRectTexels(tex, x0, x1, y0, y1, u0, du, vStart, dv, r.Color);
            return;
        }

        var color = SpanColor.Flat(r.Color);
        for (var y = y0; y < y1; y++)
        {
            var v = vStart + (y - y0) * dv;
            Shade<TS>(Pixels.AsSpan(y * Width + x0, x1 - x0), x0, y, tex.Texels, tw, th, u0, v, du, 0f, color, material);
        }
    }

    /// <summary>
    /// A textured rectangle of one colour: every row reads the same texel columns, so the column
    /// indices and weights are worked out once for the whole rectangle.
    /// </summary>
    private void DrawRectTexels(in TextureView tex, int x0, int x1, int y0, int y1, float u0, float du, float v0, float dv, RenderColor color)
    {
        var n = x1 - x0;
        if (_columnA.Length < n)
        {
            _columnA = new int[Width];
            _columnB = new int[Width];
            _columnWeight = new int[Width];
        }

        var tw = tex.Width;
        var th = tex.Height;
        var repeat = tex.Wrap == TextureWrapMode.Repeat;
        var nearest = tex.Sampling == TextureSampling.Nearest;
        var colA = _columnA.AsSpan(0, n);
        var colB = _columnB.AsSpan(0, n);
        var colW = _columnWeight.AsSpan(0, n);
        for (var i = 0; i < n; i++)
        {
            var u = u0 + i * du;
            if (nearest)
            {
                colA[i] = Fold((int)MathF.Floor(u), tw, repeat);
            }
            else
            {
                var fu = u - 0.5f;
                var f = MathF.Floor(fu);
                colA[i] = Fold((int)f, tw, repeat);
                colB[i] = Fold((int)f + 1, tw, repeat);
                colW[i] = (int)((fu - f) * 256f);
            }
        }

        var texels = tex.Texels;
        var sampled = Scratch(n);
        var blendRows = !nearest && tw <= 2 * n;
        if (blendRows && _rowBlend.Length < tw)
        {
            _rowBlend = new uint[tw];
        }

        var rowBlend = _rowBlend.AsSpan();
        for (var y = y0; y < y1; y++)
        {
            var v = v0 + (y - y0) * dv;
            if (nearest)
            {
                var line = texels.Slice(Fold((int)MathF.Floor(v), th, repeat) * tw, tw);
                for (var i = 0; i < sampled.Length; i++)
                {
                    sampled[i] = line[colA[i]];
                }
            }
            else
            {
                var fv = v - 0.5f;
                var f = MathF.Floor(fv);
                var top = texels.Slice(Fold((int)f, th, repeat) * tw, tw);
                var bottom = texels.Slice(Fold((int)f + 1, th, repeat) * tw, tw);
                var wy = (int)((fv - f) * 256f);
                if (blendRows)
                {
                    // Blend the two texel rows once, then each pixel needs one horizontal step.
                    for (var x = 0; x < tw; x++)
                    {
                        rowBlend[x] = Texels.Lerp(top[x], bottom[x], wy);
                    }

                    for (var i = 0; i < sampled.Length; i++)
                    {
                        sampled[i] = Texels.Lerp(rowBlend[colA[i]], rowBlend[colB[i]], colW[i]);
                    }
                }
                else
                {
                    for (var i = 0; i < sampled.Length; i++)
                    {
                        var a = colA[i];
                        var b = colB[i];
                        sampled[i] = Texels.Bilinear(top[a], top[b], bottom[a], bottom[b], colW[i], wy);
                    }
                }
            }

            SpanBlender.Over(Pixels.AsSpan(y * Width + x0, n), sampled, color);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Fold(int i, int size, bool repeat) => repeat ? Texels.Repeat(i, size) : Texels.Clamp(i, size);

    private void DrawTriangle<TS>(in TextureView tex, bool textured, RenderVertex a, RenderVertex b, RenderVertex c, in RenderMaterial material, PixelRect bounds)
        where TS : struct, ITexelSampler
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

        var lowX = Math.Min(a.X, Math.Min(b.X, c.X));
        var highX = Math.Max(a.X, Math.Max(b.X, c.X));
        var lowY = Math.Min(a.Y, Math.Min(b.Y, c.Y));
        var highY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        if (highX < bounds.X || lowX > bounds.Right || highY < bounds.Y || lowY > bounds.Bottom)
        {
            return;
        }

        var minX = ClampToRange(Math.Floor(lowX), bounds.X, bounds.Right - 1);
        var maxX = ClampToRange(Math.Ceiling(highX), bounds.X, bounds.Right - 1);
        var minY = ClampToRange(Math.Floor(lowY), bounds.Y, bounds.Bottom - 1);
        var maxY = ClampToRange(Math.Ceiling(highY), bounds.Y, bounds.Bottom - 1);

        // Edges ab, bc, ca; inside means all three positive (or zero on an edge that owns its ties).
        var e0 = new EdgeEq(a.X, a.Y, b.X, b.Y);
        var e1 = new EdgeEq(b.X, b.Y, c.X, c.Y);
        var e2 = new EdgeEq(c.X, c.Y, a.X, a.Y);

        var tw = textured ? tex.Width : 1;
        var th = textured ? tex.Height : 1;
        var plane = new AttributePlanes(a, b, c, e2, e0, 1.0 / area, tw, th, material.TextureOffsetU, material.TextureOffsetV);
        var uniform = a.Color == b.Color && a.Color == c.Color;
        var solid = !textured && uniform && !material.HasColorEffect && !material.IsLit;
        var target = Pixels.AsSpan();
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5;
            var lo = (double)minX;
            var hi = (double)maxX + 1;
            if (!e0.Bound(py, ref lo, ref hi) || !e1.Bound(py, ref lo, ref hi) || !e2.Bound(py, ref lo, ref hi))
            {
                continue;
            }

            // Analytic span, then corrected with the exact test so rounding never adds or drops a pixel.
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
            if (solid)
            {
                FillSpan(row, a.Color);
                continue;
            }

            var dx = x0 + 0.5 - plane.OriginX;
            var dy = py - plane.OriginY;
            var u = (float)(plane.U0 + plane.DuDx * dx + plane.DuDy * dy);
            var v = (float)(plane.V0 + plane.DvDx * dx + plane.DvDy * dy);
            var color = uniform ? SpanColor.Flat(a.Color) : plane.ColorAt(dx, dy);
            Shade<TS>(row, x0, y, tex.Texels, tw, th, u, v, (float)plane.DuDx, (float)plane.DvDx, color, material);
        }
    }

    private static void FillSpan(Span<uint> row, RenderColor color)
    {
        if (color.A == 255)
        {
            row.Fill(color.Packed);
        }
        else if (color.A != 0)
        {
            SpanBlender.Over(row, color.Packed);
        }
    }

    /// <summary>Shades one span starting at pixel (x, y): sample, tint, material effects, light, blend.</summary>
    private void Shade<TS>(Span<uint> row, int x, int y, ReadOnlySpan<uint> tex, int tw, int th, float u, float v, float du, float dv, in SpanColor color, in RenderMaterial material)
        where TS : struct, ITexelSampler
    {
        if (color.Varies || material.HasColorEffect || material.IsLit)
        {
            ShadeGeneral<TS>(row, x, y, tex, tw, th, u, v, du, dv, color, material);
            return;
        }

        var sampled = Scratch(row.Length);
        for (var i = 0; i < sampled.Length; i++)
        {
            sampled[i] = TS.Sample(tex, tw, th, u, v);
            u += du;
            v += dv;
        }

        SpanBlender.Over(row, sampled, color.Start);
    }

    /// <summary>Interpolated colours, material effects or light: per-channel floats, as the window's shader computes them.</summary>
    private static void ShadeGeneral<TS>(Span<uint> row, int x, int y, ReadOnlySpan<uint> tex, int tw, int th, float u, float v, float du, float dv, in SpanColor color, in RenderMaterial material)
        where TS : struct, ITexelSampler
    {
        const float inv255 = 1f / 255f;
        var (r, g, b, al) = (color.R, color.G, color.B, color.A);
        var effect = material.HasColorEffect;
        var light = material.Lighting;
        var py = y + 0.5f;
        for (var i = 0; i < row.Length; i++)
        {
            var texel = TS.Sample(tex, tw, th, u, v);
            var cr = (texel & 0xFF) * r * inv255;
            var cg = ((texel >> 8) & 0xFF) * g * inv255;
            var cb = ((texel >> 16) & 0xFF) * b * inv255;
            var ca = (texel >> 24) * al * inv255;
            if (effect)
            {
                material.Apply(ref cr, ref cg, ref cb);
            }

            if (light != null)
            {
                light.Sample(x + i + 0.5f, py, out var lr, out var lg, out var lb);
                cr *= lr;
                cg *= lg;
                cb *= lb;
            }

            var ia = ToByte(ca);
            if (ia != 0)
            {
                row[i] = Texels.Over(row[i], ToByte(cr) | ((uint)ToByte(cg) << 8) | ((uint)ToByte(cb) << 16) | ((uint)ia << 24));
            }

            u += du;
            v += dv;
            r += color.DR;
            g += color.DG;
            b += color.DB;
            al += color.DA;
        }
    }

    /// <summary>A buffer for one row of sampled texels, reused across draws.</summary>
    private Span<uint> Scratch(int length)
    {
        if (_scratch.Length < length)
        {
            _scratch = new uint[Math.Max(length, Width)];
        }

        return _scratch.AsSpan(0, length);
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

    /// <summary>Twice the signed area of (a, b, p).</summary>
    private static double Edge(double ax, double ay, double bx, double by, double px, double py) =>
        (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    private static bool Inside(in EdgeEq e0, in EdgeEq e1, in EdgeEq e2, int x, double py)
    {
        var px = x + 0.5;
        return e0.Covers(px, py) && e1.Covers(px, py) && e2.Covers(px, py);
    }

    /// <summary>An axis-aligned quad: screen edges, the U at its left and right, V at its top and bottom.</summary>
    private readonly record struct AxisRect(float X0, float Y0, float X1, float Y1, float U0, float U1, float V0, float V1, RenderColor Color);

    /// <summary>The colour along a span: its start (0-255 floats) and change per pixel.</summary>
    private readonly struct SpanColor
    {
        public readonly float R, G, B, A, DR, DG, DB, DA;
        public readonly bool Varies;
        public readonly RenderColor Start;

        public SpanColor(float r, float g, float b, float a, float dr, float dg, float db, float da)
        {
            (R, G, B, A, DR, DG, DB, DA) = (r, g, b, a, dr, dg, db, da);
            Varies = dr != 0 || dg != 0 || db != 0 || da != 0;
            Start = new RenderColor(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
        }

        public static SpanColor Flat(RenderColor c) => new(c.R, c.G, c.B, c.A, 0, 0, 0, 0);
    }

    /// <summary>One directed edge p → q of a triangle whose inside is to the positive side.</summary>
    private readonly struct EdgeEq
    {
        private readonly double _px, _py, _qx, _qy;
        private readonly bool _swapped;
        private readonly bool _ownsTies;

        public EdgeEq(double px, double py, double qx, double qy)
        {
            A = py - qy;
            B = qx - px;

            // Exact value for the same edge seen from either side: evaluate from the lower endpoint and
            // negate, so two triangles sharing the edge get values of exactly opposite sign.
            _swapped = px > qx || (px == qx && py > qy);
            (_px, _py, _qx, _qy) = _swapped ? (qx, qy, px, py) : (px, py, qx, qy);

            // With the inside positive, this picks left and top edges (x and y growing right and down).
            _ownsTies = A > 0 || (A == 0 && B > 0);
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
            return e > 0 || (e == 0 && _ownsTies);
        }

        /// <summary>Narrows [lo, hi] to the x where this edge is non-negative on row y; false when empty.</summary>
        public bool Bound(double y, ref double lo, ref double hi)
        {
            var k = Value(0, y);
            if (A > 0)
            {
                lo = Math.Max(lo, -k / A);
            }
            else if (A < 0)
            {
                hi = Math.Min(hi, -k / A);
            }
            else if (k < 0 || (k == 0 && !_ownsTies))
            {
                return false;
            }

            return lo <= hi + 1;
        }
    }

    /// <summary>Screen-space gradients of UV (texel units, offset applied) and colour (0-255), from vertex a.</summary>
    private readonly struct AttributePlanes
    {
        public readonly double OriginX, OriginY;
        public readonly double U0, DuDx, DuDy, V0, DvDx, DvDy;
        public readonly double R0, DrDx, DrDy, G0, DgDx, DgDy, B0, DbDx, DbDy, A0, DaDx, DaDy;

        public AttributePlanes(RenderVertex a, RenderVertex b, RenderVertex c, in EdgeEq ca, in EdgeEq ab, double invArea, int tw, int th, float offU, float offV)
        {
            OriginX = a.X;
            OriginY = a.Y;

            // The weight of b is E(ca)/area and that of c is E(ab)/area, so their slopes are the edges' A and B.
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

        public SpanColor ColorAt(double dx, double dy) => new(
            (float)(R0 + DrDx * dx + DrDy * dy),
            (float)(G0 + DgDx * dx + DgDy * dy),
            (float)(B0 + DbDx * dx + DbDy * dy),
            (float)(A0 + DaDx * dx + DaDy * dy),
            (float)DrDx,
            (float)DgDx,
            (float)DbDx,
            (float)DaDx);
    }
}
