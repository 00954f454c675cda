using System.Runtime.CompilerServices;

namespace Marlow.Engine.Rendering.Headless;

/// <summary>
/// One way of reading a texel at a position in texel units ((0, 0) is the top-left corner of the top-left
/// texel). Implemented by structs so the rasteriser's span loops are compiled once per way, inlined.
/// </summary>
internal interface ITexelSampler
{
    static abstract uint Sample(ReadOnlySpan<uint> texels, int width, int height, float u, float v);
}

/// <summary>No texture: plain white, so the vertex colour shows as it is.</summary>
internal struct WhiteSampler : ITexelSampler
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Sample(ReadOnlySpan<uint> texels, int width, int height, float u, float v) => 0xFFFFFFFFu;
}

internal struct NearestClampSampler : ITexelSampler
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Sample(ReadOnlySpan<uint> texels, int width, int height, float u, float v)
    {
        // Truncation differs from floor only below zero, where the clamp gives 0 either way.
        var x = (int)u;
        var y = (int)v;
        x = x < 0 ? 0 : x >= width ? width - 1 : x;
        y = y < 0 ? 0 : y >= height ? height - 1 : y;
        return texels[y * width + x];
    }
}

internal struct NearestRepeatSampler : ITexelSampler
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Sample(ReadOnlySpan<uint> texels, int width, int height, float u, float v) =>
        texels[Texels.Repeat((int)MathF.Floor(v), height) * width + Texels.Repeat((int)MathF.Floor(u), width)];
}

internal struct BilinearClampSampler : ITexelSampler
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Sample(ReadOnlySpan<uint> texels, int width, int height, float u, float v)
    {
        var fu = u - 0.5f;
        var fv = v - 0.5f;
        var x0f = MathF.Floor(fu);
        var y0f = MathF.Floor(fv);
        var x0 = (int)x0f;
        var y0 = (int)y0f;
        var xa = Texels.Clamp(x0, width);
        var xb = Texels.Clamp(x0 + 1, width);
        var ya = Texels.Clamp(y0, height) * width;
        var yb = Texels.Clamp(y0 + 1, height) * width;
        return Texels.Bilinear(texels[ya + xa], texels[ya + xb], texels[yb + xa], texels[yb + xb], (int)((fu - x0f) * 256f), (int)((fv - y0f) * 256f));
    }
}

internal struct BilinearRepeatSampler : ITexelSampler
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Sample(ReadOnlySpan<uint> texels, int width, int height, float u, float v)
    {
        var fu = u - 0.5f;
        var fv = v - 0.5f;
        var x0f = MathF.Floor(fu);
        var y0f = MathF.Floor(fv);
        var x0 = (int)x0f;
        var y0 = (int)y0f;
        var xa = Texels.Repeat(x0, width);
        var xb = Texels.Repeat(x0 + 1, width);
        var ya = Texels.Repeat(y0, height) * width;
        var yb = Texels.Repeat(y0 + 1, height) * width;
        return Texels.Bilinear(texels[ya + xa], texels[ya + xb], texels[yb + xa], texels[yb + xb], (int)((fu - x0f) * 256f), (int)((fv - y0f) * 256f));
    }
}

/// <summary>Packed-texel arithmetic shared by the samplers and the blender.</summary>
internal static class Texels
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int i, int size) => i < 0 ? 0 : i >= size ? size - 1 : i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Repeat(int i, int size)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        i %= size;
        return i < 0 ? i + size : i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Bilinear(uint tl, uint tr, uint bl, uint br, int wx, int wy) =>
        Lerp(Lerp(tl, tr, wx), Lerp(bl, br, wx), wy);

    /// <summary>Per-channel a + (b − a) × w / 256 on all four channels, two channels per lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Lerp(uint a, uint b, int w)
    {
        var iw = (uint)(256 - w);
        var uw = (uint)w;
        var rb = (((a & 0x00FF00FFu) * iw + (b & 0x00FF00FFu) * uw) >> 8) & 0x00FF00FFu;
        var ga = ((((a >> 8) & 0x00FF00FFu) * iw + ((b >> 8) & 0x00FF00FFu) * uw) >> 8) & 0x00FF00FFu;
        return rb | (ga << 8);
    }

    /// <summary>Multiplies each channel by a factor 0-256 (256 keeps it), two channels per lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Multiply(uint texel, uint rb, uint ga)
    {
        // rb holds the red factor in the low half-word and blue in the high one; ga green and alpha.
        var r = ((texel & 0xFFu) * (rb & 0xFFFFu)) >> 8;
        var b = (((texel >> 16) & 0xFFu) * (rb >> 16)) >> 8;
        var g = (((texel >> 8) & 0xFFu) * (ga & 0xFFFFu)) >> 8;
        var a = ((texel >> 24) * (ga >> 16)) >> 8;
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    /// <summary>Straight-alpha source over destination, fast for the common opaque cases.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Over(uint dst, uint src)
    {
        var a = src >> 24;
        if (a == 255)
        {
            return src;
        }

        if (a == 0)
        {
            return dst;
        }

        if (dst >> 24 != 255)
        {
            return SoftwareRasterizer.Blend(dst, (byte)src, (byte)(src >> 8), (byte)(src >> 16), (byte)a);
        }

        // Opaque destination: a weight of 0-256 (a + a/128 maps 255 to 256) on two channels at a time.
        var w = a + (a >> 7);
        var iw = 256 - w;
        var rb = (((src & 0x00FF00FFu) * w + (dst & 0x00FF00FFu) * iw) >> 8) & 0x00FF00FFu;
        var g = ((((src >> 8) & 0xFFu) * w + ((dst >> 8) & 0xFFu) * iw) >> 8) & 0xFFu;
        return rb | (g << 8) | 0xFF000000u;
    }
}
