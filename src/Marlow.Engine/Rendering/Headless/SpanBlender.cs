using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Marlow.Engine.Rendering.Headless;

/// <summary>
/// Blends whole spans of packed RGBA texels over a row, four pixels at a time where the hardware has
/// vector instructions. The arithmetic is exactly that of <see cref="Texels.Over"/> and
/// <see cref="Texels.Multiply"/>, so vector and scalar pixels never differ.
/// </summary>
internal static class SpanBlender
{
    private static readonly bool Vectorised = Vector128.IsHardwareAccelerated;

    /// <summary>row[i] = src[i] over row[i], each source texel first multiplied by a tint (white: unchanged).</summary>
    public static void Over(Span<uint> row, ReadOnlySpan<uint> src, RenderColor tint)
    {
        var white = tint == RenderColor.White;
        var i = 0;
        if (Vectorised && row.Length >= 4)
        {
            var f = Factors(tint);
            ref var d0 = ref MemoryMarshal.GetReference(row);
            ref var s0 = ref MemoryMarshal.GetReference(src);
            for (; i + 4 <= row.Length; i += 4)
            {
                var s = Vector128.LoadUnsafe(ref s0, (nuint)i);
                var d = Vector128.LoadUnsafe(ref d0, (nuint)i);
                if (!white)
                {
                    s = Multiply(s, f);
                }

                Blend4(ref d0, i, s, d);
            }
        }

        var rb = Factor(tint.R) | (Factor(tint.B) << 16);
        var ga = Factor(tint.G) | (Factor(tint.A) << 16);
        for (; i < row.Length; i++)
        {
            row[i] = Texels.Over(row[i], white ? src[i] : Texels.Multiply(src[i], rb, ga));
        }
    }

    /// <summary>One colour over a whole row.</summary>
    public static void Over(Span<uint> row, uint color)
    {
        var i = 0;
        if (Vectorised && row.Length >= 4)
        {
            ref var d0 = ref MemoryMarshal.GetReference(row);
            var s = Vector128.Create(color);
            for (; i + 4 <= row.Length; i += 4)
            {
                Blend4(ref d0, i, s, Vector128.LoadUnsafe(ref d0, (nuint)i));
            }
        }

        for (; i < row.Length; i++)
        {
            row[i] = Texels.Over(row[i], color);
        }
    }

    /// <summary>A channel value 0-255 as a multiplier 0-256 (255 keeps the texel unchanged).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Factor(byte c) => c + ((uint)c >> 7);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend4(ref uint d0, int i, Vector128<uint> s, Vector128<uint> d)
    {
        var alpha = s & Vector128.Create(0xFF000000u);
        if (alpha == Vector128.Create(0xFF000000u))
        {
            s.StoreUnsafe(ref d0, (nuint)i);
            return;
        }

        if (alpha == Vector128<uint>.Zero)
        {
            return;
        }

        if ((d & Vector128.Create(0xFF000000u)) != Vector128.Create(0xFF000000u))
        {
            // A translucent destination needs the exact, slower formula.
            for (var k = 0; k < 4; k++)
            {
                Unsafe.Add(ref d0, i + k) = Texels.Over(d.GetElement(k), s.GetElement(k));
            }

            return;
        }

        var (sLo, sHi) = Vector128.Widen(s.AsByte());
        var (dLo, dHi) = Vector128.Widen(d.AsByte());
        var lo = Lerp(sLo, dLo);
        var hi = Lerp(sHi, dHi);
        var result = Vector128.Narrow(lo, hi).AsUInt32() | Vector128.Create(0xFF000000u);
        result.StoreUnsafe(ref d0, (nuint)i);
    }

    /// <summary>(s·w + d·(256 − w)) >> 8 per channel, w = a + a/128 from each pixel's source alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Lerp(Vector128<ushort> s, Vector128<ushort> d)
    {
        var a = Vector128.Shuffle(s, Vector128.Create((ushort)3, 3, 3, 3, 7, 7, 7, 7));
        var w = a + Vector128.ShiftRightLogical(a, 7);
        var iw = Vector128.Create((ushort)256) - w;
        return Vector128.ShiftRightLogical(s * w + d * iw, 8);
    }

    private static Vector128<ushort> Factors(RenderColor c)
    {
        var (r, g, b, a) = ((ushort)Factor(c.R), (ushort)Factor(c.G), (ushort)Factor(c.B), (ushort)Factor(c.A));
        return Vector128.Create(r, g, b, a, r, g, b, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> Multiply(Vector128<uint> s, Vector128<ushort> f)
    {
        var (lo, hi) = Vector128.Widen(s.AsByte());
        return Vector128.Narrow(Vector128.ShiftRightLogical(lo * f, 8), Vector128.ShiftRightLogical(hi * f, 8)).AsUInt32();
    }
}
