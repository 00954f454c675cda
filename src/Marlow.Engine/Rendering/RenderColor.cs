namespace Marlow.Engine.Rendering;

/// <summary>A straight (not premultiplied) RGBA colour, one byte per channel.</summary>
public readonly record struct RenderColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly RenderColor White = new(255, 255, 255);
    public static readonly RenderColor Black = new(0, 0, 0);
    public static readonly RenderColor Transparent = new(0, 0, 0, 0);

    /// <summary>From channels in [0, 1]; values outside are clamped.</summary>
    public static RenderColor FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>The colour packed as it lies in memory in an RGBA buffer (R in the lowest byte).</summary>
    public uint Packed => R | ((uint)G << 8) | ((uint)B << 16) | ((uint)A << 24);

    public static RenderColor FromPacked(uint rgba) =>
        new((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    public float RFloat => R / 255f;
    public float GFloat => G / 255f;
    public float BFloat => B / 255f;
    public float AFloat => A / 255f;

    public RenderColor WithAlpha(byte a) => this with { A = a };

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
