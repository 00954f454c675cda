namespace Marlow.Engine.Rendering;

/// <summary>
/// A texture as the back ends see it: RGBA pixels kept on the CPU, stored top row first, and a revision
/// number that grows with every change. Back ends upload lazily when they meet a revision they have not
/// seen, so one texture (a glyph atlas, say) can serve any back end. Main thread only.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    /// <summary>Largest width or height accepted; larger images are refused with a clear error.</summary>
    public const int MaxSize = 16384;

    private static int _nextId;
    private static int _disposedCount;

    private byte[] _pixels;
    private TextureSampling _sampling;
    private TextureWrapMode _wrap;

    private RenderTexture(int width, int height, byte[] pixels, TextureSampling sampling, TextureWrapMode wrap)
    {
        Id = Interlocked.Increment(ref _nextId);
        Width = width;
        Height = height;
        _pixels = pixels;
        _sampling = sampling;
        _wrap = wrap;
        Revision = 1;
    }

    /// <summary>Unique per process; back ends key their GPU copies by it.</summary>
    public int Id { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows by one with every change of pixels, size, sampling or wrap mode.</summary>
    public int Revision { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Optional name for messages.</summary>
    public string Name { get; set; } = "";

    /// <summary>The pixels, RGBA, top row first, x fastest.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>The pixel array itself (replaced, not reused, when the size changes).</summary>
    internal byte[] PixelArray => _pixels;

    public TextureSampling Sampling
    {
        get => _sampling;
        set
        {
            if (_sampling != value)
            {
                _sampling = value;
                Revision++;
            }
        }
    }

    public TextureWrapMode Wrap
    {
        get => _wrap;
        set
        {
            if (_wrap != value)
            {
                _wrap = value;
                Revision++;
            }
        }
    }

    /// <summary>Counts disposals process-wide, so back ends know when to look for GPU copies to free.</summary>
    internal static int DisposedCount => Volatile.Read(ref _disposedCount);

    /// <summary>A texture from RGBA pixels (4 bytes per pixel, rows in the given order).</summary>
    public static RenderTexture FromRgba(
        int width,
        int height,
        ReadOnlySpan<byte> rgba,
        PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst,
        TextureSampling sampling = TextureSampling.Bilinear,
        TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        CheckSize(width, height, rgba.Length);
        var pixels = new byte[width * height * 4];
        CopyRows(rgba, pixels, width, height, rowOrder);
        return new RenderTexture(width, height, pixels, sampling, wrap);
    }

    /// <summary>A texture of one colour.</summary>
    public static RenderTexture Solid(int width, int height, RenderColor color, TextureSampling sampling = TextureSampling.Bilinear)
    {
        CheckSize(width, height, width * height * 4);
        var pixels = new byte[width * height * 4];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(color.Packed);
        return new RenderTexture(width, height, pixels, sampling, TextureWrapMode.Clamp);
    }

    /// <summary>Replaces all pixels, possibly with a new size.</summary>
    public void SetPixels(int width, int height, ReadOnlySpan<byte> rgba, PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst)
    {
        ThrowIfDisposed();
        CheckSize(width, height, rgba.Length);
        if (width != Width || height != Height)
        {
            // A new array, never a resize in place: a frame recorded earlier may still read the old one.
            _pixels = new byte[width * height * 4];
            Width = width;
            Height = height;
        }

        CopyRows(rgba, _pixels, width, height, rowOrder);
        Revision++;
    }

    /// <summary>Writes a block of RGBA pixels (top row first) at (x, y) counted from the top-left.</summary>
    public void WriteRegion(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ThrowIfDisposed();
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"region {x},{y} {width}x{height} is outside the {Width}x{Height} texture");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width}x{height} region needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }

        var rowBytes = width * 4;
        for (var row = 0; row < height; row++)
        {
            rgba.Slice(row * rowBytes, rowBytes).CopyTo(_pixels.AsSpan(((y + row) * Width + x) * 4, rowBytes));
        }

        Revision++;
    }

    /// <summary>
    /// Grows the texture to a larger size, keeping the existing pixels at the top-left and filling the rest
    /// with transparent black (glyph atlases grow this way).
    /// </summary>
    public void Grow(int width, int height)
    {
        ThrowIfDisposed();
        if (width < Width || height < Height)
        {
            throw new ArgumentException($"cannot grow a {Width}x{Height} texture to {width}x{height}");
        }

        CheckSize(width, height, width * height * 4);
        var pixels = new byte[width * height * 4];
        for (var row = 0; row < Height; row++)
        {
            _pixels.AsSpan(row * Width * 4, Width * 4).CopyTo(pixels.AsSpan(row * width * 4));
        }

        _pixels = pixels;
        Width = width;
        Height = height;
        Revision++;
    }

    /// <summary>A copy of the pixels in the given row order.</summary>
    public byte[] CopyPixels(PixelRowOrder rowOrder = PixelRowOrder.TopRowFirst)
    {
        var copy = new byte[_pixels.Length];
        CopyRows(_pixels, copy, Width, Height, rowOrder);
        return copy;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Interlocked.Increment(ref _disposedCount);
    }

    public override string ToString() => $"texture {Id}{(Name.Length > 0 ? " " + Name : "")} {Width}x{Height} r{Revision}";

    /// <summary>Copies rows, turning them upside down when the source is bottom row first.</summary>
    internal static void CopyRows(ReadOnlySpan<byte> source, Span<byte> target, int width, int height, PixelRowOrder rowOrder)
    {
        if (rowOrder == PixelRowOrder.TopRowFirst)
        {
            source[..(width * height * 4)].CopyTo(target);
            return;
        }

        var rowBytes = width * 4;
        for (var row = 0; row < height; row++)
        {
            source.Slice((height - 1 - row) * rowBytes, rowBytes).CopyTo(target.Slice(row * rowBytes, rowBytes));
        }
    }

    private static void CheckSize(int width, int height, int byteCount)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentException($"texture size {width}x{height} is outside 1..{MaxSize}");
        }

        if (byteCount != width * height * 4)
        {
            throw new ArgumentException($"a {width}x{height} RGBA texture needs {width * height * 4} bytes, got {byteCount}");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}
