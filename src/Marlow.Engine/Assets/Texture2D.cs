using System.Runtime.InteropServices;
using Marlow.Engine.Mathematics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Marlow.Engine.Assets;

/// <summary>
/// A 2D texture with its pixels in memory, row by row from the bottom row, x fastest, in the layout of
/// <see cref="Format"/>. Colours are <see cref="Color"/> (floats in [0, 1]) or <see cref="Color32"/>; the
/// byte forms (<see cref="GetPixelBytes()"/>) are RGBA, four bytes per pixel. Pixel changes reach the screen
/// after <see cref="Apply"/>, which bumps <see cref="Revision"/> so a renderer knows to upload again.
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
    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        Span<byte> rgba = stackalloc byte[4];
        var bpp = TextureFormats.BytesPerPixel(Format);
        var index = (Wrap(y, Height) * Width) + Wrap(x, Width);
        TextureFormats.ToRgba(Format, _data.AsSpan(index * bpp, bpp), rgba, 1);
        return new Color(rgba[0] / 255f, rgba[1] / 255f, rgba[2] / 255f, rgba[3] / 255f);
    }

    /// <summary>Sets the colour at (x, y) from the bottom-left; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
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
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = (u * Width) - 0.5f;
        var fy = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var bottom = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    // ---- blocks of pixels -------------------------------------------------------------------------

    /// <summary>All pixels as RGBA bytes (4 per pixel), bottom row first: the fast path for bulk work.</summary>
    public byte[] GetPixelBytes() => GetPixelBytes(0, 0, Width, Height);

    /// <summary>A block of pixels as RGBA bytes, bottom row first.</summary>
    public byte[] GetPixelBytes(int x, int y, int blockWidth, int blockHeight)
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
    public void SetPixelBytes(ReadOnlySpan<byte> rgba) => SetPixelBytes(0, 0, Width, Height, rgba);

    /// <summary>Replaces a block of pixels from RGBA bytes, bottom row first.</summary>
    public void SetPixelBytes(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<byte> rgba)
    {
        CheckReadable();
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(rgba.Length, blockWidth * blockHeight * 4, "RGBA bytes");
        var bpp = TextureFormats.BytesPerPixel(Format);
        for (var row = 0; row < blockHeight; row++)
        {
            var target = _data.AsSpan((((y + row) * Width) + x) * bpp, blockWidth * bpp);
            TextureFormats.FromRgba(Format, rgba.Slice(row * blockWidth * 4, blockWidth * 4), target, blockWidth);
        }
    }

    /// <summary>All pixels as 32-bit colours, bottom row first.</summary>
    public Color32[] GetPixels32() => GetPixels32(0, 0, Width, Height);

    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        var bytes = GetPixelBytes(x, y, blockWidth, blockHeight);
        return MemoryMarshal.Cast<byte, Color32>(bytes).ToArray();
    }

    /// <summary>Replaces all pixels from 32-bit colours (width × height), bottom row first.</summary>
    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, Width, Height, colors);

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length, blockWidth * blockHeight, "colours");
        SetPixelBytes(x, y, blockWidth, blockHeight, MemoryMarshal.AsBytes(colors.AsSpan()));
    }

    /// <summary>All pixels as colours, bottom row first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var bytes = GetPixelBytes(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Color(bytes[i * 4] / 255f, bytes[(i * 4) + 1] / 255f, bytes[(i * 4) + 2] / 255f, bytes[(i * 4) + 3] / 255f);
        }

        return result;
    }

    /// <summary>Replaces all pixels from colours (width × height), bottom row first; channels are clamped to [0, 1].</summary>
    public void SetPixels(Color[] colors) => SetPixels(0, 0, Width, Height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length, blockWidth * blockHeight, "colours");
        var bytes = new byte[colors.Length * 4];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            bytes[i * 4] = ToByte(c.R);
            bytes[(i * 4) + 1] = ToByte(c.G);
            bytes[(i * 4) + 2] = ToByte(c.B);
            bytes[(i * 4) + 3] = ToByte(c.A);
        }

        SetPixelBytes(x, y, blockWidth, blockHeight, bytes);
    }

    /// <summary>
    /// Copies the pixels of the screen inside <paramref name="source"/> (pixels from the bottom-left of the
    /// frame being drawn) to (<paramref name="destX"/>, <paramref name="destY"/>) of this texture. Call it
    /// from a routine waiting for the end of the frame; the parts of the rectangle outside the screen or the
    /// texture are skipped. Call <see cref="Apply"/> afterwards to upload.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        CheckReadable();
        var reader = ScreenPixels ?? throw new InvalidOperationException("ReadPixels: no frame is being drawn (no render host is attached)");
        var x = (int)MathF.Floor(source.X);
        var y = (int)MathF.Floor(source.Y);
        var w = (int)source.Width;
        var h = (int)source.Height;

        // Keep to what both the screen and this texture hold.
        if (destX < 0)
        {
            x -= destX;
            w += destX;
            destX = 0;
        }

        if (destY < 0)
        {
            y -= destY;
            h += destY;
            destY = 0;
        }

        w = Math.Min(w, Width - destX);
        h = Math.Min(h, Height - destY);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        var (pixels, got) = reader(x, y, w, h);
        if (got.Width <= 0 || got.Height <= 0)
        {
            return;
        }

        SetPixelBytes(destX + (got.X - x), destY + (got.Y - y), got.Width, got.Height, pixels);
    }

    /// <summary>
    /// Reads a block of the frame being drawn (x, y from the bottom-left; width, height) as RGBA bytes, bottom
    /// row first, clipped to the screen: returns the bytes and the block actually read. Set by the render host.
    /// </summary>
    internal static Func<int, int, int, int, (byte[] Pixels, (int X, int Y, int Width, int Height) Area)>? ScreenPixels { get; set; }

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
        // The decoder's pixels are this call's own: turned bottom row first where they are.
        FlipRowsInPlace(image.Data, image.Width * 4, image.Height);
        SetPixelBytes(image.Data);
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
        var rgba = FlipRows(GetPixelBytes(), Width, Height, 4);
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
        var rgba = FlipRows(GetPixelBytes(), Width, Height, 4);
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

    private static void FlipRowsInPlace(byte[] pixels, int stride, int height)
    {
        Span<byte> spare = stride <= 16 * 1024 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var upper = pixels.AsSpan(top * stride, stride);
            var lower = pixels.AsSpan(bottom * stride, stride);
            upper.CopyTo(spare);
            lower.CopyTo(upper);
            spare.CopyTo(lower);
        }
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

}
