using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Net;

namespace Marlow.Tools.Server.Tcp;

/// <summary>
/// The development game server for the TCP connection. It speaks the client's framing, checks the check code
/// of every packet it receives (a packet that fails closes its connection), answers a login packet with a
/// login reply, echoes every other packet with result code 0, and can push packets to every client.
/// </summary>
public sealed class TcpGameServer : IDisposable
{
    private readonly TcpGameServerOptions _options;
    private readonly ConcurrentDictionary<int, TcpGameSession> _sessions = new();
    private readonly CancellationTokenSource _stopping = new();
    private Socket? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private int _nextSession;
    private int _rejected;

    public TcpGameServer(TcpGameServerOptions options) => _options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>The port it listens on, once started.</summary>
    public int Port { get; private set; }

    public IPAddress Address => _options.Address;

    /// <summary>The clients connected now.</summary>
    public IReadOnlyCollection<TcpGameSession> Sessions => _sessions.Values.Where(s => !s.IsClosed).ToArray();

    /// <summary>Packets whose check code did not match.</summary>
    public int RejectedPackets => Volatile.Read(ref _rejected);

    /// <summary>Raised on a network thread for every packet that passed the check, before it is answered.</summary>
    public event Action<TcpGameSession, NetPacket>? PacketReceived;

    /// <summary>Binds and starts accepting.</summary>
    /// <exception cref="SocketException">The address or port cannot be bound.</exception>
    public void Start()
    {
        if (_listener != null)
        {
            throw new InvalidOperationException("a TCP game server starts once; make a new one to start again");
        }

        var listener = new Socket(_options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(_options.Address, _options.Port));
            listener.Listen(64);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _acceptLoop = AcceptLoopAsync(listener);
        Log.Info($"TCP game server listening on {_options.Address}:{Port}");
    }

    /// <summary>Stops accepting and closes every connection.</summary>
    public void Stop()
    {
        if (_listener == null || _stopping.IsCancellationRequested)
        {
            return;
        }

        _stopping.Cancel();
        _listener.Dispose();
        foreach (var session in _sessions.Values)
        {
            session.Close();
        }

        _acceptLoop.Wait(TimeSpan.FromSeconds(5));
    }

    public void Dispose() => Stop();

    /// <summary>Sends a packet to every connected client; returns to how many it went.</summary>
    public async Task<int> PushAsync(uint type, byte[] body, uint para = 0)
    {
        var packet = PacketCheck.Build(type, body, para, _options.Framing);
        var sent = await Task.WhenAll(_sessions.Values.Select(s => s.SendAsync(packet))).ConfigureAwait(false);
        return sent.Count(ok => ok);
    }

    private async Task AcceptLoopAsync(Socket listener)
    {
        var readers = new List<Task>();
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                break;
            }

            socket.NoDelay = true;
            var session = new TcpGameSession(Interlocked.Increment(ref _nextSession), socket);
            _sessions[session.Id] = session;
            readers.RemoveAll(t => t.IsCompleted);
            readers.Add(RunSessionAsync(session));
        }

        await Task.WhenAll(readers).ConfigureAwait(false);
    }

    private async Task RunSessionAsync(TcpGameSession session)
    {
        Log.Info($"TCP game server: client {session.Id} connected from {session.RemoteEndPoint}");
        var reason = await session.ReadAsync(OnPacketAsync, _stopping.Token).ConfigureAwait(false);
        _sessions.TryRemove(session.Id, out _);
        Log.Info($"TCP game server: client {session.Id} left ({reason})");
    }

    private async Task<bool> OnPacketAsync(TcpGameSession session, NetPacket packet)
    {
        if (!PacketCheck.IsValid(packet, _options.Framing))
        {
            Interlocked.Increment(ref _rejected);
            Log.Warning($"TCP game server: client {session.Id} sent message {packet.header.type} with a wrong check code; closing it");
            return false;
        }

        try
        {
            PacketReceived?.Invoke(session, packet);
        }
        catch (Exception e)
        {
            Log.Exception("TCP game server listener", e);
        }

        var answer = packet.header.type == _options.LoginMessageId
            ? PacketCheck.Build(_options.LoginReplyId, LoginReply(session), 0, _options.Framing)
            : PacketCheck.Build(packet.header.type, packet.dataBytes, 0, _options.Framing);
        return await session.SendAsync(answer).ConfigureAwait(false);
    }

    private static byte[] LoginReply(TcpGameSession session) =>
        Encoding.UTF8.GetBytes($"{{\"code\":0,\"session\":{session.Id}}}");
}
