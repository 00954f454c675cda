namespace Marlow.Engine.Networking;

/// <summary>
/// A growing in-memory body that one thread appends to while others read what has arrived so far.
/// </summary>
internal sealed class ByteAccumulator
{
    // Never trust a server's announced length for more than this up front; the buffer still grows past it.
    private const int MaxPreallocation = 16 * 1024 * 1024;

    private readonly object _gate = new();
    private byte[] _buffer = [];
    private int _count;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    public void Reserve(long expectedLength)
    {
        lock (_gate)
        {
            var wanted = (int)Math.Min(expectedLength, MaxPreallocation);
            if (wanted > _buffer.Length)
            {
                Array.Resize(ref _buffer, wanted);
            }
        }
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            var needed = (long)_count + data.Length;
            if (needed > Array.MaxLength)
            {
                throw new InvalidOperationException($"response body larger than {Array.MaxLength} bytes cannot be kept in memory");
            }

            if (needed > _buffer.Length)
            {
                Array.Resize(ref _buffer, (int)Math.Min(Math.Max(needed, Math.Max(4096L, _buffer.Length * 2L)), Array.MaxLength));
            }

            data.CopyTo(_buffer.AsSpan(_count));
            _count = (int)needed;
        }
    }

    /// <summary>Copies bytes from <paramref name="offset"/> into <paramref name="destination"/>; returns how many.</summary>
    public int CopyTo(long offset, Span<byte> destination)
    {
        lock (_gate)
        {
            if (offset >= _count || offset < 0)
            {
                return 0;
            }

            var n = (int)Math.Min(destination.Length, _count - offset);
            _buffer.AsSpan((int)offset, n).CopyTo(destination);
            return n;
        }
    }

    public byte[] ToArray()
    {
        lock (_gate)
        {
            return _buffer.AsSpan(0, _count).ToArray();
        }
    }
}
