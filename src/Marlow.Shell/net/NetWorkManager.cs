using Marlow.Engine.Timing;

namespace Marlow.Shell.Net;

/// <summary>
/// The face of the game's TCP connection that the scripts call, all on the main thread: start, connect,
/// reconnect, disconnect, send. Every status reaches the scripts as the event <see cref="GameEventType.G_NetStatus"/>
/// with the status as an integer; every packet reaches the Lua global "CSToLuaSendNetMsg".
/// A lazily created process-wide instance; tests may make their own.
/// </summary>
public sealed class NetWorkManager : Singleton<NetWorkManager>
{
    private INetScriptSink? _scriptSink;

    /// <summary>Made by <see cref="OnStart"/>.</summary>
    public SimpleClient? simpleClient;

    public string? curConnectHostIp;

    /// <summary>-1 until the first connect.</summary>
    public int curConnectPort = -1;

    /// <summary>Kept for the scripts; nothing here reads or writes it.</summary>
    public bool serverIsConnected;

    /// <summary>The device's reachability, taken by the client that <see cref="OnStart"/> makes.</summary>
    public INetReachability Reachability { get; set; } = DesktopNetReachability.Shared;

    /// <summary>The bus that <see cref="GameEventType.G_NetStatus"/> goes to.</summary>
    public GameEventBase Events { get; set; } = GameEvent.Bus;

    /// <summary>The salt of the check code; the settings' when not set.</summary>
    public NetFramingOptions? FramingOptions { get; set; }

    /// <summary>The Lua host's packet sink (it sets it when its environment starts).</summary>
    public INetScriptSink? ScriptSink
    {
        get => _scriptSink;
        set
        {
            _scriptSink = value;
            if (simpleClient != null)
            {
                simpleClient.ScriptSink = value;
            }
        }
    }

    /// <summary>Makes the client; a client made before is disconnected first.</summary>
    public void OnStart()
    {
        simpleClient?.DisConnect();
        simpleClient = new SimpleClient(Reachability) { ScriptSink = _scriptSink };
    }

    /// <summary>The per-frame step, driven by <see cref="NetComponent"/>.</summary>
    public void OnUpdate() => simpleClient?.UpdateNetwork(Time.DeltaTime);

    public void OnRelease()
    {
    }

    /// <exception cref="InvalidOperationException"><see cref="OnStart"/> has not run.</exception>
    public void Connect(string host, int port)
    {
        ArgumentNullException.ThrowIfNull(host);
        var client = simpleClient ?? throw new InvalidOperationException("NetWorkManager.Connect: OnStart has not run");
        curConnectHostIp = host;
        curConnectPort = port;
        client.Connect(host, port, OnConnectedResult);
    }

    /// <summary>Disconnects and connects again to the host and port of the last <see cref="Connect"/>.</summary>
    /// <exception cref="InvalidOperationException">There was no connect before.</exception>
    public void ReConnet()
    {
        if (curConnectHostIp == null || curConnectPort < 0)
        {
            throw new InvalidOperationException("NetWorkManager.ReConnet: there is no earlier connect to repeat");
        }

        DisConnect();
        Connect(curConnectHostIp, curConnectPort);
    }

    /// <summary>Closes the connection; the time-out is not used.</summary>
    public void DisConnect(int timeout = 0) => simpleClient?.DisConnect(timeout);

    /// <summary>Frames and sends one message; false without a body, a client, or an active connection.</summary>
    public bool SendMessage(uint id, byte[]? bytes)
    {
        if (bytes == null || simpleClient == null)
        {
            return false;
        }

        return simpleClient.SendMessage(LuaToBytes(id, bytes));
    }

    /// <summary>The packet for a message: the 32-byte header with its check code, then the body; none for no body.</summary>
    public byte[]? LuaToBytes(uint msgid, byte[]? msgbuf)
    {
        if (msgbuf == null)
        {
            return null;
        }

        var header = new NetPacketHeader(msgid, msgbuf.Length);
        header.MakeCode(msgbuf, FramingOptions ?? NetFramingOptions.Current);
        var packet = new byte[NetPacketHeader.headerlen + msgbuf.Length];
        header.WriteTo(packet);
        msgbuf.CopyTo(packet, NetPacketHeader.headerlen);
        return packet;
    }

    /// <summary>Raises <see cref="GameEventType.G_NetStatus"/> with the status as an integer.</summary>
    public void OnConnectedResult(ConnectionStatus status) => Events.SendEvent(GameEventType.G_NetStatus, (int)status);

    public void SendNetNotify(NetNotify notify) => simpleClient?.SendNetNotify(notify);

    public void AddReceivePackage(NetPacket packet) => simpleClient?.AddReceivePackage(packet);
}
