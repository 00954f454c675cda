namespace Marlow.Shell.Net;

/// <summary>
/// The receive side of one connection: a ring buffer of received bytes and at most one pending packet
/// (a header whose body has not fully arrived), cut into packets after every chunk. Bodies are allocated
/// only once they are complete, so a lying length costs no memory; the ring buffer's fixed size bounds the rest.
/// Used by the connection's receive completions one after another; no lock.
/// </summary>
public sealed class NetPacketParser
{
    /// <summary>The smallest receive chunk; the ring buffer holds twice the chunk size.</summary>
    public const int MinChunkSize = 51200;

    public NetPacketParser(int capacity) => cb = new CycleBuf(capacity);

    /// <summary>A parser whose ring buffer holds two chunks of the given receive size (at least <see cref="MinChunkSize"/>).</summary>
    public static NetPacketParser ForChunkSize(int chunkSize) => new(2 * Math.Max(chunkSize, MinChunkSize));

    /// <summary>The received bytes not yet cut into packets.</summary>
    public CycleBuf cb { get; }

    /// <summary>The packet whose header has arrived and whose body has not, or none.</summary>
    public NetPacket? packet { get; private set; }

    /// <summary>Appends a received chunk and delivers every packet it completes, in order.</summary>
    public NetReceiveResult Receive(ReadOnlySpan<byte> chunk, Action<NetPacket> onPacket)
    {
        if (!cb.addBuf(chunk))
        {
            return NetReceiveResult.NoRoom;
        }

        return ParseReceiveData(onPacket) ? NetReceiveResult.Ok : NetReceiveResult.FramingError;
    }

    /// <summary>
    /// Cuts the buffered bytes into packets, handing each complete one to <paramref name="onPacket"/>.
    /// True when it stopped for want of data; false on a negative body length.
    /// </summary>
    public bool ParseReceiveData(Action<NetPacket> onPacket)
    {
        ArgumentNullException.ThrowIfNull(onPacket);
        Span<byte> headerBytes = stackalloc byte[32];
        while (true)
        {
            if (packet == null)
            {
                if (cb.getLength() < NetPacketHeader.headerlen)
                {
                    return true;
                }

                cb.getBuf(headerBytes);
                var header = new NetPacketHeader();
                header.ReadFrom(headerBytes);
                packet = new NetPacket(header, []);
            }

            // The error stays until Reset: the connection is dropped on it, and a further call must not go on.
            var bodyLength = packet.header.packetlen;
            if (bodyLength < 0)
            {
                return false;
            }

            if (cb.getLength() < bodyLength)
            {
                return true;
            }

            var complete = packet;
            if (bodyLength > 0)
            {
                complete.dataBytes = new byte[bodyLength];
                cb.getBuf(complete.dataBytes);
            }

            packet = null;
            onPacket(complete);
        }
    }

    /// <summary>Forgets the buffered bytes and the pending packet, for a new connection.</summary>
    public void Reset()
    {
        cb.l = cb.r = cb.len = 0;
        packet = null;
    }
}
