using System.Net.Sockets;

namespace Marlow.Shell.Net;

/// <summary>
/// The receive state of one connection, allocated once when it connects: the chunk buffer the socket
/// receives into, the ring buffer and pending packet that cut the stream into packets, and the reusable
/// receive operation. Used by the connection's receive completions, one after another.
/// </summary>
public sealed class NetStateObject
{
    public NetStateObject(Socket workSocket, int receiveBufferSize)
    {
        this.workSocket = workSocket;
        maxpacksize = Math.Max(receiveBufferSize, NetPacketParser.MinChunkSize);
        buffer = new byte[maxpacksize];
        parser = NetPacketParser.ForChunkSize(maxpacksize);
        Collect = Received.Add;
        ReceiveArgs = new SocketAsyncEventArgs { UserToken = this };
        ReceiveArgs.SetBuffer(buffer, 0, buffer.Length);
    }

    public readonly Socket workSocket;

    /// <summary>The receive chunk buffer, <see cref="maxpacksize"/> bytes.</summary>
    public readonly byte[] buffer;

    /// <summary>The socket's receive buffer size, at least <see cref="NetPacketParser.MinChunkSize"/>.</summary>
    public readonly int maxpacksize;

    /// <summary>The ring buffer of twice the chunk size and the pending packet.</summary>
    public readonly NetPacketParser parser;

    public CycleBuf cb => parser.cb;

    public NetPacket? packet => parser.packet;

    internal SocketAsyncEventArgs ReceiveArgs { get; }

    /// <summary>The packets one chunk completed, handed on together.</summary>
    internal List<NetPacket> Received { get; } = new();

    internal Action<NetPacket> Collect { get; }

    /// <summary>Frees the receive operation once no receive is pending on it.</summary>
    internal void Release() => ReceiveArgs.Dispose();
}
