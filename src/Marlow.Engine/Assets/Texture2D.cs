using StbImageSharp;
using StbImageWriteSharp;

namespace Marlow.Engine.Assets;

/// <summary>
/// A 2D texture with its pixels in memory, row by row from the bottom row, x fastest, in the layout of
/// <see cref="Format"/>. Colours are four floats in [0, 1] (red, green, blue, alpha) or, for the 32-bit
/// forms, four bytes RGBA. Pixel changes reach the screen after <see cref="Apply"/>, which bumps
/// <see cref="Revision"/> so a renderer knows to upload again.
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] _data;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, mipChain: true)
    {
    }

    /// <summary>A texture of the given size and format; every pixel starts as zero bytes (transparent black).</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        HasMipChain = mipChain;
        _data = new byte[width * height * TextureFormats.BytesPerPixel(format)];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    /// <summary>Whether a renderer should build mipmaps for it.</summary>
    public bool HasMipChain { get; private set; }

    /// <summary>Number of mip levels a renderer builds: 1 without a mip chain.</summary>
    public int MipmapCount => HasMipChain ? 1 + (int)Math.Log2(Math.Max(Width, Height)) : 1;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Whether pixels can still be read and written (false after Apply with makeNoLongerReadable).</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Raised by every <see cref="Apply"/> (and by image loads, which apply themselves).</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// The pixel bytes as stored, for renderers uploading them; valid until the next change of size or
    /// format. Available also when the texture is no longer readable.
    /// </summary>
    public ReadOnlySpan<byte> RawData => _data;

    // ---- single pixels ----------------------------------------------------------------------------

    /// <summary>The colour at (x, y) from the bottom-left; coordinates outside follow <see cref="WrapMode"/>.</summary>
    public (float R, float G, float B, float A) GetPixel(int x, int y)
    {
        CheckReadable();
        Span<byte> rgba = stackalloc byte[4];
        var bpp = TextureFormats.BytesPerPixel(Format);
        var index = (Wrap(y, Height) * Width) + Wrap(x, Width);
        TextureFormats.ToRgba(Format, _data.AsSpan(index * bpp, bpp), rgba, 1);
        return (rgba[0] / 255f, rgba[1] / 255f, rgba[2] / 255f, rgba[3] / 255f);
    }

    /// <summary>Sets the colour at (x, y) from the bottom-left; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, (float R, float G, float B, float A) color)
    {
        CheckReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        Span<byte> rgba = [ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A)];
        var bpp = TextureFormats.BytesPerPixel(Format);
        TextureFormats.FromRgba(Format, rgba, _data.AsSpan(((y * Width) + x) * bpp, bpp), 1);
    }

    /// <summary>Bilinear sample at normalised coordinates (0, 0) bottom-left to (1, 1) top-right.</summary>
    public (float R, float G, float B, float A) GetPixelBilinear(float u, float v)
    {
        var fx = (u * Width) - 0.5f;
        var fy = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = GetPixel(x0, y0);
        var b = GetPixel(x0 + 1, y0);
        var c = GetPixel(x0, y0 + 1);
        var d = GetPixel(x0 + 1, y0 + 1);
        return (
            Lerp(Lerp(a.R, b.R, tx), Lerp(c.R, d.R, tx), ty),
            Lerp(Lerp(a.G, b.G, tx), Lerp(c.G, d.G, tx), ty),
            Lerp(Lerp(a.B, b.B, tx), Lerp(c.B, d.B, tx), ty),
            Lerp(Lerp(a.A, b.A, tx), Lerp(c.A, d.A, tx), ty));
    }

    // ---- blocks of pixels -------------------------------------------------------------------------

    /// <summary>All pixels as RGBA bytes, bottom row first.</summary>
    public byte[] GetPixels32() => GetPixels32(0, 0, Width, Height);

    /// <summary>A block of pixels as RGBA bytes, bottom row first.</summary>
    public byte[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new byte[blockWidth * blockHeight * 4];
        var bpp = TextureFormats.BytesPerPixel(Format);
        for (var row = 0; row < blockHeight; row++)
        {
            var source = _data.AsSpan((((y + row) * Width) + x) * bpp, blockWidth * bpp);
            TextureFormats.ToRgba(Format, source, result.AsSpan(row * blockWidth * 4), blockWidth);
        }

        return result;
    }

    /// <summary>Replaces all pixels from RGBA bytes (width × height × 4), bottom row first.</summary>
    public void SetPixels32(byte[] rgba) => SetPixels32(0, 0, Width, Height, rgba);

    /// <summary>Replaces a block of pixels from RGBA bytes, bottom row first.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(rgba.Length, blockWidth * blockHeight * 4, "RGBA bytes");
        var bpp = TextureFormats.BytesPerPixel(Format);
        for (var row = 0; row < blockHeight; row++)
        {
            var target = _data.AsSpan((((y + row) * Width) + x) * bpp, blockWidth * bpp);
            TextureFormats.FromRgba(Format, rgba.AsSpan(row * blockWidth * 4, blockWidth * 4), target, blockWidth);
        }
    }

    /// <summary>All pixels as floats, four per pixel (RGBA), bottom row first.</summary>
    public float[] GetPixels() => GetPixels(0, 0, Width, Height);

    public float[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var bytes = GetPixels32(x, y, blockWidth, blockHeight);
        var result = new float[bytes.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            result[i] = bytes[i] / 255f;
        }

        return result;
    }

    /// <summary>Replaces all pixels from floats, four per pixel (RGBA), bottom row first; values are clamped to [0, 1].</summary>
    public void SetPixels(float[] colors) => SetPixels(0, 0, Width, Height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, float[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length, blockWidth * blockHeight * 4, "colour floats");
        var bytes = new byte[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            bytes[i] = ToByte(colors[i]);
        }

        SetPixels32(x, y, blockWidth, blockHeight, bytes);
    }

    /// <summary>A copy of the stored bytes in the texture's own format.</summary>
    public byte[] GetRawTextureData()
    {
        CheckReadable();
        return (byte[])_data.Clone();
    }

    /// <summary>Replaces the stored bytes; <paramref name="data"/> must be exactly width × height × bytes per pixel.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        CheckReadable();
        CheckLength(data.Length, _data.Length, $"bytes of {Format} data for {Width}x{Height}");
        data.CopyTo(_data);
    }

    // ---- size, upload, coding ---------------------------------------------------------------------

    /// <summary>Changes the size (keeping the format); every pixel becomes zero bytes. Call <see cref="Apply"/> after filling it.</summary>
    public bool Resize(int width, int height) => Resize(width, height, Format, HasMipChain);

    public bool Resize(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        CheckReadable();
        Width = width;
        Height = height;
        Format = format;
        HasMipChain = mipChain;
        _data = new byte[width * height * TextureFormats.BytesPerPixel(format)];
        return true;
    }

    /// <summary>
    /// Marks the pixels changed so the renderer uploads them again. With <paramref name="makeNoLongerReadable"/>
    /// later pixel reads and writes fail (the renderer still has the data).
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Revision++;
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes (also BMP, TGA, GIF) into this texture, which takes the image's size. The
    /// format is kept when it holds colour (RGB24, RGBA32, ARGB32, BGRA32), else it becomes RGBA32. Returns
    /// false, leaving the texture as it was, when the bytes are not an image.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckReadable();
        if (!TryDecode(data, out var image))
        {
            return false;
        }

        var format = Format is TextureFormat.RGB24 or TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32
            ? Format
            : TextureFormat.RGBA32;
        Resize(image.Width, image.Height, format, HasMipChain);
        SetPixels32(FlipRows(image.Data, image.Width, image.Height, 4));
        Apply(true, markNonReadable);
        return true;
    }

    /// <summary>A new texture decoded from image bytes, or null when they are not an image.</summary>
    public static Texture2D? FromImage(byte[] data, string name = "", TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        var texture = new Texture2D(2, 2, format, mipChain) { Name = name };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>PNG bytes of the texture (RGB for formats without alpha, else RGBA).</summary>
    public byte[] EncodeToPNG()
    {
        var (pixels, components) = TopDownPixels();
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, components, output);
        return output.ToArray();
    }

    /// <summary>JPEG bytes of the texture at the given quality (1 to 100); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var rgba = FlipRows(GetPixels32(), Width, Height, 4);
        var rgb = new byte[Width * Height * 3];
        for (int s = 0, d = 0; d < rgb.Length; s += 4, d += 3)
        {
            rgb[d] = rgba[s];
            rgb[d + 1] = rgba[s + 1];
            rgb[d + 2] = rgba[s + 2];
        }

        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }

    internal static bool TryDecode(byte[] data, out ImageResult image)
    {
        image = null!;
        if (data.Length == 0)
        {
            return false;
        }

        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            // stb reports unreadable input with InvalidOperationException; broken streams can surface others.
            return false;
        }
    }

    private (byte[] Pixels, StbImageWriteSharp.ColorComponents Components) TopDownPixels()
    {
        var rgba = FlipRows(GetPixels32(), Width, Height, 4);
        if (TextureFormats.HasAlpha(Format))
        {
            return (rgba, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha);
        }

        var rgb = new byte[Width * Height * 3];
        for (int s = 0, d = 0; d < rgb.Length; s += 4, d += 3)
        {
            rgb[d] = rgba[s];
            rgb[d + 1] = rgba[s + 1];
            rgb[d + 2] = rgba[s + 2];
        }

        return (rgb, StbImageWriteSharp.ColorComponents.RedGreenBlue);
    }

    /// <summary>Reverses the row order (image files keep the top row first; textures the bottom row).</summary>
    private static byte[] FlipRows(byte[] pixels, int width, int height, int bytesPerPixel)
    {
        var stride = width * bytesPerPixel;
        var flipped = new byte[pixels.Length];
        for (var row = 0; row < height; row++)
        {
            pixels.AsSpan(row * stride, stride).CopyTo(flipped.AsSpan((height - 1 - row) * stride));
        }

        return flipped;
    }

    private int Wrap(int value, int size)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Repeat:
                return ((value % size) + size) % size;
            case TextureWrapMode.Mirror:
            {
                var period = size * 2;
                var m = ((value % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }

            default:
                return Math.Clamp(value, 0, size - 1);
        }
    }

    private void CheckReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"texture '{Name}' is not readable (it was applied with makeNoLongerReadable)");
        }
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {blockWidth}x{blockHeight}) is outside the {Width}x{Height} texture '{Name}'");
        }
    }

    private static void CheckLength(int actual, int expected, string what)
    {
        if (actual != expected)
        {
            throw new ArgumentException($"expected {expected} {what}, got {actual}");
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1L << 28)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not allowed");
        }
    }

    private static byte ToByte(float value) => (byte)((Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * 255f) + 0.5f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
