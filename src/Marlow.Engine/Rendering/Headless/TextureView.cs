namespace Marlow.Engine.Rendering.Headless;

/// <summary>The texels a software draw reads: packed RGBA (R in the lowest byte), top row first.</summary>
internal readonly ref struct TextureView(ReadOnlySpan<uint> texels, int width, int height, TextureSampling sampling, TextureWrapMode wrap)
{
    public readonly ReadOnlySpan<uint> Texels = texels;
    public readonly int Width = width;
    public readonly int Height = height;
    public readonly TextureSampling Sampling = sampling;
    public readonly TextureWrapMode Wrap = wrap;

    /// <summary>The texel at a position in texel units ((0, 0) is the top-left corner of the top-left texel).</summary>
    public uint Sample(float tu, float tv) =>
        Sampling == TextureSampling.Nearest ? SampleNearest(tu, tv) : SampleBilinear(tu, tv);

    public uint SampleNearest(float tu, float tv)
    {
        var x = Fold((int)MathF.Floor(tu), Width);
        var y = Fold((int)MathF.Floor(tv), Height);
        return Texels[y * Width + x];
    }

    public uint SampleBilinear(float tu, float tv)
    {
        var fu = tu - 0.5f;
        var fv = tv - 0.5f;
        var x0f = MathF.Floor(fu);
        var y0f = MathF.Floor(fv);
        var wx = (int)((fu - x0f) * 256f);
        var wy = (int)((fv - y0f) * 256f);
        var x0 = (int)x0f;
        var y0 = (int)y0f;
        var xa = Fold(x0, Width);
        var xb = Fold(x0 + 1, Width);
        var ya = Fold(y0, Height) * Width;
        var yb = Fold(y0 + 1, Height) * Width;
        var top = Lerp(Texels[ya + xa], Texels[ya + xb], wx);
        var bottom = Lerp(Texels[yb + xa], Texels[yb + xb], wx);
        return Lerp(top, bottom, wy);
    }

    private int Fold(int i, int size)
    {
        if ((uint)i < (uint)size)
        {
            return i;
        }

        if (Wrap == TextureWrapMode.Clamp)
        {
            return i < 0 ? 0 : size - 1;
        }

        i %= size;
        return i < 0 ? i + size : i;
    }

    /// <summary>Per-channel a + (b − a) × w / 256, on all four channels at once (two channels per lane).</summary>
    private static uint Lerp(uint a, uint b, int w)
    {
        if (w == 0 || a == b)
        {
            return a;
        }

        var iw = 256 - w;
        var rb = (((a & 0x00FF00FFu) * (uint)iw + (b & 0x00FF00FFu) * (uint)w) >> 8) & 0x00FF00FFu;
        var ga = ((((a >> 8) & 0x00FF00FFu) * (uint)iw + ((b >> 8) & 0x00FF00FFu) * (uint)w) >> 8) & 0x00FF00FFu;
        return rb | (ga << 8);
    }
}
