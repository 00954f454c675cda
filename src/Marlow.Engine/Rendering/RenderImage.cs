namespace Marlow.Engine.Rendering;

/// <summary>RGBA pixels read back from a frame: 4 bytes per pixel, rows in <see cref="RowOrder"/>.</summary>
public sealed class RenderImage
{
    public RenderImage(int width, int height, byte[] rgba, PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst)
    {
        if (width < 0 || height < 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width}x{height} RGBA image needs {width * height * 4} bytes, got {rgba.Length}");
        }

        Width = width;
        Height = height;
        Rgba = rgba;
        RowOrder = rowOrder;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public PixelRowOrder RowOrder { get; }

    /// <summary>The pixel at (x, y) counted from the top-left corner, whatever the row order.</summary>
    public RenderColor GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel {x},{y} is outside the {Width}x{Height} image");
        }

        var row = RowOrder == PixelRowOrder.TopRowFirst ? y : Height - 1 - y;
        var i = (row * Width + x) * 4;
        return new RenderColor(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The same pixels in the other row order (a copy), or this image when already in that order.</summary>
    public RenderImage WithRowOrder(PixelRowOrder rowOrder)
    {
        if (rowOrder == RowOrder)
        {
            return this;
        }

        var copy = new byte[Rgba.Length];
        RenderTexture.CopyRows(Rgba, copy, Width, Height, PixelRowOrder.BottomRowFirst);
        return new RenderImage(Width, Height, copy, rowOrder);
    }

    /// <summary>A copy of a rectangle of this image (counted from the top-left), in the same row order.</summary>
    public RenderImage Crop(PixelRect area)
    {
        var clipped = area.Intersect(new PixelRect(0, 0, Width, Height));
        var top = WithRowOrder(PixelRowOrder.TopRowFirst);
        var result = new byte[clipped.Width * clipped.Height * 4];
        for (var row = 0; row < clipped.Height; row++)
        {
            Array.Copy(top.Rgba, ((clipped.Y + row) * Width + clipped.X) * 4, result, row * clipped.Width * 4, clipped.Width * 4);
        }

        return new RenderImage(clipped.Width, clipped.Height, result).WithRowOrder(RowOrder);
    }

    /// <summary>Encodes the image as PNG.</summary>
    public byte[] EncodePng()
    {
        var top = WithRowOrder(PixelRowOrder.TopRowFirst);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(top.Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Encodes the image as JPEG (alpha dropped) at a quality of 1-100.</summary>
    public byte[] EncodeJpeg(int quality = 90)
    {
        var top = WithRowOrder(PixelRowOrder.TopRowFirst);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(top.Rgba, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>Writes the image as a PNG file, replacing one that is there.</summary>
    public void SavePng(string path)
    {
        var bytes = EncodePng();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(path, bytes);
    }
}
