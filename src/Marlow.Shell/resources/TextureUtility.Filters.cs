using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Shell.Resources;

public static partial class TextureUtility
{
    private static readonly int[] SoftKernel = [1, 2, 1, 2, 4, 2, 1, 2, 1];
    private static readonly int[] SharpKernel = [-1, -1, -1, -1, 9, -1, -1, -1, -1];

    /// <summary>Sepia: v = 0.299 r + 0.587 g + 0.114 b becomes (v, 0.95 v, 0.82 v), alpha kept.</summary>
    public static Texture2D SetSepia(Texture2D tex) => PerPixel(tex, static c =>
    {
        var v = (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
        return new Color(v, 0.95f * v, 0.82f * v, c.A);
    });

    /// <summary>Grey: the mean of red, green and blue, opaque.</summary>
    public static Texture2D SetGrayscale(Texture2D tex) => PerPixel(tex, static c =>
    {
        var v = (c.R + c.G + c.B) / 3f;
        return new Color(v, v, v, 1f);
    });

    /// <summary>The negative, opaque.</summary>
    public static Texture2D SetNegative(Texture2D tex) => PerPixel(tex, static c => new Color(1f - c.R, 1f - c.G, 1f - c.B, 1f));

    /// <summary>Blocks of <paramref name="size"/> × <paramref name="size"/> pixels, each the colour of the source at its middle (clamped to the texture).</summary>
    public static Texture2D SetPixelate(Texture2D tex, int size)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (size < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "SetPixelate: a block is at least 1 pixel wide");
        }

        var (width, height, source, result) = Begin(tex, out var target);
        for (var x0 = 0; x0 < width; x0 += size)
        {
            for (var y0 = 0; y0 < height; y0 += size)
            {
                var sample = source[(Math.Min(y0 + (size / 2), height - 1) * width) + Math.Min(x0 + (size / 2), width - 1)];
                for (var y = y0; y < Math.Min(y0 + size, height); y++)
                {
                    for (var x = x0; x < Math.Min(x0 + size, width); x++)
                    {
                        target[(y * width) + x] = sample;
                    }
                }
            }
        }

        return Finish(result, target);
    }

    /// <summary>Frosted glass: each inner pixel takes the source colour a random 0 to 18 pixels up and to the right (clamped); the border is not written.</summary>
    public static Texture2D SetFoggy(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var (width, height, source, result) = Begin(tex, out var target);
        for (var x = 1; x <= width - 2; x++)
        {
            for (var y = 1; y <= height - 2; y++)
            {
                var r = Random.Shared.Next(0, 123456) % 19;
                target[(y * width) + x] = source[(Math.Min(y + r, height - 1) * width) + Math.Min(x + r, width - 1)];
            }
        }

        return Finish(result, target);
    }

    /// <summary>Blur with the kernel 1 2 1 / 2 4 2 / 1 2 1 ÷ 16; each result lands one pixel down and to the left of its centre.</summary>
    public static Texture2D SetSoft(Texture2D tex) => Convolve(tex, SoftKernel, 0.0625f);

    /// <summary>Sharpen with the kernel −1 −1 −1 / −1 9 −1 / −1 −1 −1; each result lands one pixel down and to the left of its centre.</summary>
    public static Texture2D SetSharp(Texture2D tex) => Convolve(tex, SharpKernel, 1f);

    /// <summary>Emboss: per channel min(1, |source(x, y) − source(x + 1, y + 1) + 0.5|), opaque; the last column and row are not written.</summary>
    public static Texture2D SetRelief(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var (width, height, source, result) = Begin(tex, out var target);
        for (var x = 0; x <= width - 2; x++)
        {
            for (var y = 0; y <= height - 2; y++)
            {
                var a = source[(y * width) + x];
                var b = source[((y + 1) * width) + x + 1];
                target[(y * width) + x] = new Color(
                    MathF.Min(1f, MathF.Abs(a.R - b.R + 0.5f)),
                    MathF.Min(1f, MathF.Abs(a.G - b.G + 0.5f)),
                    MathF.Min(1f, MathF.Abs(a.B - b.B + 0.5f)),
                    1f);
            }
        }

        return Finish(result, target);
    }

    private static Texture2D PerPixel(Texture2D tex, Func<Color, Color> map)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var (_, _, source, result) = Begin(tex, out var target);
        for (var i = 0; i < source.Length; i++)
        {
            target[i] = map(source[i]);
        }

        return Finish(result, target);
    }

    /// <summary>Kernel rows are y − 1, y, y + 1 and columns x − 1, x, x + 1; the result (clamped, opaque) goes to (x − 1, y − 1).</summary>
    private static Texture2D Convolve(Texture2D tex, int[] kernel, float scale)
    {
        ArgumentNullException.ThrowIfNull(tex);
        var (width, height, source, result) = Begin(tex, out var target);
        for (var x = 1; x <= width - 2; x++)
        {
            for (var y = 1; y <= height - 2; y++)
            {
                float r = 0f, g = 0f, b = 0f;
                for (var row = 0; row < 3; row++)
                {
                    for (var column = 0; column < 3; column++)
                    {
                        var c = source[((y - 1 + row) * width) + x - 1 + column];
                        var k = kernel[(row * 3) + column];
                        r += c.R * k;
                        g += c.G * k;
                        b += c.B * k;
                    }
                }

                target[((y - 1) * width) + x - 1] = new Color(Math.Clamp(r * scale, 0f, 1f), Math.Clamp(g * scale, 0f, 1f), Math.Clamp(b * scale, 0f, 1f), 1f);
            }
        }

        return Finish(result, target);
    }

    /// <summary>The source's pixels and a new <see cref="Copy"/> with its own (initial) pixels to write into.</summary>
    private static (int Width, int Height, Color[] Source, Texture2D Result) Begin(Texture2D tex, out Color[] target)
    {
        var result = Copy(tex);
        target = result.GetPixels();
        return (tex.Width, tex.Height, tex.GetPixels(), result);
    }

    private static Texture2D Finish(Texture2D result, Color[] target)
    {
        result.SetPixels(target);
        result.Apply();
        return result;
    }
}
