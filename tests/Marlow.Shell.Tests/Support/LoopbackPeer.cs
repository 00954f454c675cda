using System.Net;
using System.Net.Sockets;

namespace Marlow.Shell.Tests.Net.Tcp;

/// <summary>The server side of a test: a listener on 127.0.0.1 at a free port whose connections the test accepts itself.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _accepted = new();

    public LoopbackPeer(int backlog = 16)
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public Socket Accept()
    {
        var accept = _listener.AcceptAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("no connection came to the test listener");
        }

        var socket = accept.Result;
        socket.NoDelay = true;
        _accepted.Add(socket);
        return socket;
    }

    /// <summary>Whether a connection waits to be accepted.</summary>
    public bool HasPendingConnection => _listener.Poll(0, SelectMode.SelectRead);

    /// <summary>
    /// Fills the accept queue of a listener that never accepts, so that the next connect gets no answer and
    /// times out (the kernel completes handshakes for a listener only while its queue has room).
    /// </summary>
    public void FillBacklog()
    {
        for (var i = 0; i < 8; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _accepted.Add(filler);
            if (!filler.ConnectAsync(IPAddress.Loopback, Port).Wait(TimeSpan.FromMilliseconds(200)))
            {
                return;
            }
        }

        throw new InvalidOperationException("the listener's accept queue did not fill up");
    }

    /// <summary>A port on 127.0.0.1 with no listener (a connect is refused).</summary>
    public static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes from a connection, or fails after a few seconds.</summary>
    public static byte[] ReadExactly(Socket socket, int count)
    {
        var bytes = new byte[count];
        socket.ReceiveTimeout = 5000;
        for (var at = 0; at < count;)
        {
            var n = socket.Receive(bytes, at, count - at, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException($"the client closed after {at} of {count} bytes");
            }

            at += n;
        }

        return bytes;
    }

    public void Dispose()
    {
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _listener.Dispose();
    }
}
