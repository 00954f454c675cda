using System.Net;
using System.Net.Sockets;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Net;

/// <summary>
/// The game's TCP socket: connects with a time-out, receives on the socket's asynchronous completions, cuts
/// the stream into packets for its <see cref="ISimpleNet"/>, and sends whole packets. Every status change is
/// queued to the owner as a <see cref="NetNotify"/>; nothing here touches Lua or scene objects.
/// <para>
/// Status changes, socket swaps and the parsing of received chunks all happen under one lock, so a completion
/// of a connection that was closed or replaced meanwhile sees that it is stale and does nothing: no packet or
/// notification of an old connection can follow the close.
/// </para>
/// </summary>
public sealed class NetTcpClient
{
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromMilliseconds(5000);

    private readonly ISimpleNet _owner;
    private readonly INetReachability _reachability;
    private readonly object _gate = new();
    private readonly EventHandler<SocketAsyncEventArgs> _onConnectCompleted;
    private readonly EventHandler<SocketAsyncEventArgs> _onReceiveCompleted;

    private Socket? socket;
    private NetStateObject? _state;
    private volatile ConnectionStatus status;
    private NetworkReachability lastReachablility;

    public NetTcpClient(ISimpleNet owner, INetReachability reachability)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _reachability = reachability ?? throw new ArgumentNullException(nameof(reachability));
        _onConnectCompleted = (_, args) => OnConnected(args);
        _onReceiveCompleted = (_, args) => OnReceiveCompleted(args);
    }

    public ConnectionStatus Status => status;

    public bool IsConnected => status == ConnectionStatus.CONNECTED;

    /// <summary>The device's reachability when the current connection was made.</summary>
    public NetworkReachability LastReachability => lastReachablility;

    /// <summary>How long <see cref="Connect"/> waits for the connection (five seconds).</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>
    /// Closes any previous connection and connects, blocking the caller until the connection is up or has
    /// failed, at most <see cref="ConnectTimeout"/>. Statuses: NONET without network; otherwise TRY_CONNECTING,
    /// then CONNECTED, or CLOSED and CONNECT_FAILED, or CLOSED and TIMEOUT.
    /// </summary>
    /// <exception cref="SocketException">The host name cannot be resolved.</exception>
    public void Connect(string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        Close();
        if (_reachability.Current == NetworkReachability.NotReachable)
        {
            lock (_gate)
            {
                SetStatus(ConnectionStatus.NONET);
            }

            return;
        }

        var endPoint = new IPEndPoint(ResolveAddress(ip), port);
        var done = new ManualResetEventSlim();
        Socket attempt;
        SocketAsyncEventArgs? completedAtOnce = null;
        lock (_gate)
        {
            try
            {
                lastReachablility = _reachability.Current;
                attempt = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket = attempt;
                // Notified before the connect starts, so its completion can never be queued ahead of it.
                SetStatus(ConnectionStatus.TRY_CONNECTING);
                var args = new SocketAsyncEventArgs { RemoteEndPoint = endPoint, UserToken = new ConnectAttempt(attempt, done) };
                args.Completed += _onConnectCompleted;
                if (!attempt.ConnectAsync(args))
                {
                    completedAtOnce = args;
                }
            }
            catch (Exception e)
            {
                Log.Warning($"TCP connect to {endPoint} failed: {e.Message}");
                Drop();
                SetStatus(ConnectionStatus.CONNECT_FAILED);
                return;
            }
        }

        if (completedAtOnce != null)
        {
            OnConnected(completedAtOnce);
        }

        if (done.Wait(ConnectTimeout))
        {
            return;
        }

        lock (_gate)
        {
            // The completion may have won the lock while the wait ran out.
            if (socket != attempt || status != ConnectionStatus.TRY_CONNECTING)
            {
                return;
            }

            Log.Warning($"TCP connect to {endPoint} timed out after {ConnectTimeout.TotalMilliseconds:0} ms");
            Drop();
            SetStatus(ConnectionStatus.TIMEOUT);
        }
    }

    /// <summary>Closes the socket (status CLOSED, notified); nothing when there is no socket or it never connected.</summary>
    public void Close()
    {
        lock (_gate)
        {
            var closing = socket;
            if (closing == null || status == ConnectionStatus.NONE)
            {
                return;
            }

            status = ConnectionStatus.CLOSED;
            // Errors are of no interest here: the socket is going away whatever state it was in.
            try
            {
                closing.Shutdown(SocketShutdown.Receive);
            }
            catch (Exception)
            {
            }

            try
            {
                closing.Disconnect(false);
            }
            catch (Exception)
            {
            }

            try
            {
                closing.Close();
            }
            catch (Exception)
            {
            }

            socket = null;
            _state = null;
            _owner.SendNetNotify(new NetNotify(ConnectionStatus.CLOSED));
        }
    }

    /// <summary>
    /// Starts sending the first <paramref name="dataSize"/> bytes. Without a connected socket it closes and
    /// returns. A failure to start is logged, closes the connection and is thrown; a failure reported later is only logged.
    /// </summary>
    public void SendData(byte[]? buf, int dataSize)
    {
        var sending = socket;
        if (sending == null || !sending.Connected)
        {
            Close();
            return;
        }

        if (buf == null || dataSize <= 0)
        {
            return;
        }

        ArgumentOutOfRangeException.ThrowIfGreaterThan(dataSize, buf.Length);
        ValueTask<int> send;
        try
        {
            send = sending.SendAsync(buf.AsMemory(0, dataSize), SocketFlags.None);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Close();
            throw;
        }

        if (send.IsCompletedSuccessfully)
        {
            _ = send.Result;
            return;
        }

        _ = ObserveSendAsync(send);
    }

    /// <summary>The per-frame checks: a connection is dropped when the device loses its network (NONET) or changes its kind (CHANGENET).</summary>
    public void DoFrameUpdate()
    {
        if (status != ConnectionStatus.CONNECTED)
        {
            return;
        }

        var now = _reachability.Current;
        if (now == lastReachablility)
        {
            return;
        }

        lock (_gate)
        {
            if (status != ConnectionStatus.CONNECTED)
            {
                return;
            }

            Drop();
            SetStatus(now == NetworkReachability.NotReachable ? ConnectionStatus.NONET : ConnectionStatus.CHANGENET);
        }
    }

    private static IPAddress ResolveAddress(string host)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            return literal;
        }

        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound);
        }

        // The game server is reached over IPv4 where the name has such an address.
        return addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses[0];
    }

    private static async Task ObserveSendAsync(ValueTask<int> send)
    {
        try
        {
            await send.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("Send Message Failed: " + e.Message);
        }
    }

    /// <summary>Connect completion, on a network thread (or at once on the connecting thread).</summary>
    private void OnConnected(SocketAsyncEventArgs args)
    {
        var attempt = (ConnectAttempt)args.UserToken!;
        var started = FinishConnect(args, attempt.Socket);
        attempt.Done.Set();
        args.Dispose();
        if (started != null)
        {
            StartReceive(started);
        }
    }

    /// <summary>CONNECTED and the receive state when the socket is up; otherwise the connection is dropped with CONNECT_FAILED.</summary>
    private NetStateObject? FinishConnect(SocketAsyncEventArgs args, Socket connecting)
    {
        lock (_gate)
        {
            if (socket != connecting)
            {
                // Timed out, closed or replaced meanwhile.
                return null;
            }

            try
            {
                if (args.SocketError == SocketError.Success && connecting.Connected)
                {
                    var state = new NetStateObject(connecting, connecting.ReceiveBufferSize);
                    state.ReceiveArgs.Completed += _onReceiveCompleted;
                    _state = state;
                    SetStatus(ConnectionStatus.CONNECTED);
                    return state;
                }

                Log.Warning($"TCP connect to {args.RemoteEndPoint} failed: {args.SocketError}");
            }
            catch (Exception e)
            {
                Log.Warning($"TCP connect to {args.RemoteEndPoint} failed: {e.Message}");
            }

            Drop();
            SetStatus(ConnectionStatus.CONNECT_FAILED);
            return null;
        }
    }

    /// <summary>Keeps one receive pending; completions that finish at once are handled in this loop rather than by recursion.</summary>
    private void StartReceive(NetStateObject state)
    {
        try
        {
            while (!state.workSocket.ReceiveAsync(state.ReceiveArgs))
            {
                if (!AsyncCompletedNotify(state))
                {
                    state.Release();
                    return;
                }
            }
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                if (state == _state && status == ConnectionStatus.CONNECTED)
                {
                    Log.Warning("TCP receive failed: " + e.Message);
                    Drop();
                    SetStatus(ConnectionStatus.RECPACKERROR);
                }
            }

            state.Release();
        }
    }

    private void OnReceiveCompleted(SocketAsyncEventArgs args)
    {
        var state = (NetStateObject)args.UserToken!;
        if (AsyncCompletedNotify(state))
        {
            StartReceive(state);
        }
        else
        {
            state.Release();
        }
    }

    /// <summary>
    /// One finished receive: its bytes go through the ring buffer and every complete packet to the owner.
    /// True to receive again; on a peer close, no room, a framing error or a socket error the connection is
    /// dropped with RECPACKERROR. A completion of a connection no longer current is ignored.
    /// </summary>
    private bool AsyncCompletedNotify(NetStateObject state)
    {
        lock (_gate)
        {
            if (state != _state || status != ConnectionStatus.CONNECTED)
            {
                return false;
            }

            try
            {
                var args = state.ReceiveArgs;
                if (args.SocketError == SocketError.Success && args.BytesTransferred > 0)
                {
                    var result = state.parser.Receive(state.buffer.AsSpan(0, args.BytesTransferred), state.Collect);
                    if (result == NetReceiveResult.Ok)
                    {
                        if (state.Received.Count > 0)
                        {
                            _owner.AddReceivePackages(state.Received);
                            state.Received.Clear();
                        }

                        return true;
                    }

                    // The packets before the error are dropped by the disconnect all the same.
                    state.Received.Clear();

                    Log.Warning(result == NetReceiveResult.NoRoom
                        ? $"TCP receive: a packet does not fit the {state.cb.buflen}-byte receive buffer; dropping the connection"
                        : "TCP receive: negative packet length; dropping the connection");
                }
                else if (args.SocketError != SocketError.Success)
                {
                    Log.Warning("TCP receive failed: " + args.SocketError);
                }
            }
            catch (Exception e)
            {
                Log.Exception("TCP receive", e);
            }

            Drop();
            SetStatus(ConnectionStatus.RECPACKERROR);
            return false;
        }
    }

    /// <summary>The owner's disconnect (which closes this client and drops undelivered packets); then a close in case it did not.</summary>
    private void Drop()
    {
        _owner.DisConnect();
        Close();
    }

    private void SetStatus(ConnectionStatus value)
    {
        status = value;
        _owner.SendNetNotify(new NetNotify(value));
    }

    private sealed record ConnectAttempt(Socket Socket, ManualResetEventSlim Done);
}
