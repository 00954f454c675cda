using System.Net;
using System.Net.Sockets;
using Marlow.Shell.Net;

namespace Marlow.Tools.Server.Tcp;

/// <summary>
/// One client connection of the development game server: reads the stream, cuts it into packets with the
/// client's own framing code, and writes whole packets one at a time.
/// </summary>
public sealed class TcpGameSession : IDisposable
{
    private readonly Socket _socket;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private int _closed;

    internal TcpGameSession(int id, Socket socket)
    {
        Id = id;
        _socket = socket;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Sends one packet's bytes whole; false when the connection is gone.</summary>
    public async Task<bool> SendAsync(byte[] packet)
    {
        if (IsClosed)
        {
            return false;
        }

        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(packet, SocketFlags.None).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
            return false;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Reads until the client closes, the stream cannot be framed, or <paramref name="onPacket"/> answers false.</summary>
    internal async Task<string> ReadAsync(Func<TcpGameSession, NetPacket, Task<bool>> onPacket, CancellationToken stopping)
    {
        var chunk = new byte[NetPacketParser.MinChunkSize];
        var parser = NetPacketParser.ForChunkSize(chunk.Length);
        var packets = new List<NetPacket>();
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var n = await _socket.ReceiveAsync(chunk, SocketFlags.None, stopping).ConfigureAwait(false);
                if (n == 0)
                {
                    return "closed by the client";
                }

                packets.Clear();
                var result = parser.Receive(chunk.AsSpan(0, n), packets.Add);
                foreach (var packet in packets)
                {
                    if (!await onPacket(this, packet).ConfigureAwait(false))
                    {
                        return "rejected a packet";
                    }
                }

                if (result != NetReceiveResult.Ok)
                {
                    return result == NetReceiveResult.NoRoom ? "a packet longer than the receive buffer" : "a negative packet length";
                }
            }

            return "server stopping";
        }
        catch (OperationCanceledException)
        {
            return "server stopping";
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return "connection lost: " + e.Message;
        }
        finally
        {
            Close();
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone.
        }

        _socket.Dispose();
    }

    public void Dispose() => Close();
}
