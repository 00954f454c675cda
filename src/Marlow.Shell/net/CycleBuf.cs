namespace Marlow.Shell.Net;

/// <summary>
/// A byte ring buffer of fixed capacity that holds a connection's received bytes until they form packets.
/// Appends are all or nothing. Used by one connection's receive completions, one after another, so it has no lock.
/// </summary>
public sealed class CycleBuf
{
    public readonly byte[] buf;
    public readonly int buflen;

    /// <summary>Read index; may sit at <see cref="buflen"/>, and the next read then goes on at 0.</summary>
    public int l;

    /// <summary>Write index; may sit at <see cref="buflen"/>, and the next write then goes on at 0.</summary>
    public int r;

    /// <summary>Bytes stored.</summary>
    public int len;

    public CycleBuf(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        buflen = capacity;
        buf = new byte[capacity];
    }

    public int getLength() => len;

    /// <summary>Free room in bytes.</summary>
    public int FreeLength => buflen - len;

    public bool addBuf(byte[]? bytes) => bytes != null && addBuf(bytes, 0, bytes.Length);

    /// <summary>Appends <paramref name="length"/> bytes from <paramref name="start"/>; false, and nothing written, when they do not fit.</summary>
    public bool addBuf(byte[]? bytes, int start, int length)
    {
        if (bytes == null || start < 0 || length < 0 || bytes.Length - start < length)
        {
            return false;
        }

        return addBuf(bytes.AsSpan(start, length));
    }

    public bool addBuf(ReadOnlySpan<byte> bytes)
    {
        var length = bytes.Length;
        if (length > buflen - len)
        {
            return false;
        }

        if (r + length > buflen)
        {
            var first = buflen - r;
            bytes[..first].CopyTo(buf.AsSpan(r));
            bytes[first..].CopyTo(buf);
            r = r + length - buflen;
        }
        else
        {
            bytes.CopyTo(buf.AsSpan(r));
            r += length;
        }

        len += length;
        return true;
    }

    /// <summary>Takes up to the length of <paramref name="output"/> bytes from the front; returns how many.</summary>
    public int getBuf(byte[] output) => getBuf(output.AsSpan());

    public int getBuf(Span<byte> output)
    {
        var n = Math.Min(output.Length, len);
        if (l + n > buflen)
        {
            var first = buflen - l;
            buf.AsSpan(l, first).CopyTo(output);
            buf.AsSpan(0, n - first).CopyTo(output[first..]);
            l = l + n - buflen;
        }
        else
        {
            buf.AsSpan(l, n).CopyTo(output);
            l += n;
        }

        len -= n;
        return n;
    }
}
