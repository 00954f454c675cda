namespace Marlow.Engine.Assets;

/// <summary>How a texture's pixels are laid out in memory (byte order as listed, 16-bit forms little-endian).</summary>
public enum TextureFormat
{
    /// <summary>One byte: alpha. Reads as white with that alpha.</summary>
    Alpha8,

    /// <summary>One byte: red. Green and blue read as 0, alpha as 1.</summary>
    R8,

    /// <summary>Three bytes: red, green, blue. Alpha reads as 1.</summary>
    RGB24,

    /// <summary>Four bytes: red, green, blue, alpha.</summary>
    RGBA32,

    /// <summary>Four bytes: alpha, red, green, blue.</summary>
    ARGB32,

    /// <summary>Four bytes: blue, green, red, alpha.</summary>
    BGRA32,

    /// <summary>16 bits: red 5 (high), green 6, blue 5 (low). Alpha reads as 1.</summary>
    RGB565,

    /// <summary>16 bits: red 4 (high), green 4, blue 4, alpha 4 (low).</summary>
    RGBA4444,
}

/// <summary>What code that reads or writes raw pixels needs to know about each format.</summary>
internal static class TextureFormats
{
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGB565 or TextureFormat.RGBA4444 => 2,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not a supported texture format"),
    };

    /// <summary>Whether the format stores an alpha channel of its own.</summary>
    public static bool HasAlpha(TextureFormat format) =>
        format is TextureFormat.Alpha8 or TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 or TextureFormat.RGBA4444;

    /// <summary>Converts <paramref name="count"/> pixels of raw data to RGBA bytes.</summary>
    public static void ToRgba(TextureFormat format, ReadOnlySpan<byte> raw, Span<byte> rgba, int count)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                raw[..(count * 4)].CopyTo(rgba);
                return;
            case TextureFormat.RGB24:
                for (int i = 0, s = 0, d = 0; i < count; i++, s += 3, d += 4)
                {
                    rgba[d] = raw[s];
                    rgba[d + 1] = raw[s + 1];
                    rgba[d + 2] = raw[s + 2];
                    rgba[d + 3] = 255;
                }

                return;
        }

        for (var i = 0; i < count; i++)
        {
            var d = i * 4;
            switch (format)
            {
                case TextureFormat.Alpha8:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = 255;
                    rgba[d + 3] = raw[i];
                    break;
                case TextureFormat.R8:
                    rgba[d] = raw[i];
                    rgba[d + 1] = rgba[d + 2] = 0;
                    rgba[d + 3] = 255;
                    break;
                case TextureFormat.ARGB32:
                    rgba[d] = raw[d + 1];
                    rgba[d + 1] = raw[d + 2];
                    rgba[d + 2] = raw[d + 3];
                    rgba[d + 3] = raw[d];
                    break;
                case TextureFormat.BGRA32:
                    rgba[d] = raw[d + 2];
                    rgba[d + 1] = raw[d + 1];
                    rgba[d + 2] = raw[d];
                    rgba[d + 3] = raw[d + 3];
                    break;
                case TextureFormat.RGB565:
                {
                    var v = raw[i * 2] | (raw[(i * 2) + 1] << 8);
                    rgba[d] = Expand(v >> 11, 31);
                    rgba[d + 1] = Expand((v >> 5) & 63, 63);
                    rgba[d + 2] = Expand(v & 31, 31);
                    rgba[d + 3] = 255;
                    break;
                }

                case TextureFormat.RGBA4444:
                {
                    var v = raw[i * 2] | (raw[(i * 2) + 1] << 8);
                    rgba[d] = Expand(v >> 12, 15);
                    rgba[d + 1] = Expand((v >> 8) & 15, 15);
                    rgba[d + 2] = Expand((v >> 4) & 15, 15);
                    rgba[d + 3] = Expand(v & 15, 15);
                    break;
                }

                default:
                    throw new ArgumentOutOfRangeException(nameof(format), format, "not a supported texture format");
            }
        }
    }

    /// <summary>Converts <paramref name="count"/> RGBA pixels to the raw layout of <paramref name="format"/>.</summary>
    public static void FromRgba(TextureFormat format, ReadOnlySpan<byte> rgba, Span<byte> raw, int count)
    {
        if (format == TextureFormat.RGBA32)
        {
            rgba[..(count * 4)].CopyTo(raw);
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var s = i * 4;
            byte r = rgba[s], g = rgba[s + 1], b = rgba[s + 2], a = rgba[s + 3];
            switch (format)
            {
                case TextureFormat.Alpha8:
                    raw[i] = a;
                    break;
                case TextureFormat.R8:
                    raw[i] = r;
                    break;
                case TextureFormat.RGB24:
                    raw[i * 3] = r;
                    raw[(i * 3) + 1] = g;
                    raw[(i * 3) + 2] = b;
                    break;
                case TextureFormat.ARGB32:
                    raw[s] = a;
                    raw[s + 1] = r;
                    raw[s + 2] = g;
                    raw[s + 3] = b;
                    break;
                case TextureFormat.BGRA32:
                    raw[s] = b;
                    raw[s + 1] = g;
                    raw[s + 2] = r;
                    raw[s + 3] = a;
                    break;
                case TextureFormat.RGB565:
                {
                    var v = (Reduce(r, 31) << 11) | (Reduce(g, 63) << 5) | Reduce(b, 31);
                    raw[i * 2] = (byte)v;
                    raw[(i * 2) + 1] = (byte)(v >> 8);
                    break;
                }

                case TextureFormat.RGBA4444:
                {
                    var v = (Reduce(r, 15) << 12) | (Reduce(g, 15) << 8) | (Reduce(b, 15) << 4) | Reduce(a, 15);
                    raw[i * 2] = (byte)v;
                    raw[(i * 2) + 1] = (byte)(v >> 8);
                    break;
                }

                default:
                    throw new ArgumentOutOfRangeException(nameof(format), format, "not a supported texture format");
            }
        }
    }

    private static byte Expand(int value, int max) => (byte)(((value * 255) + (max / 2)) / max);

    private static int Reduce(byte value, int max) => ((value * max) + 127) / 255;
}
