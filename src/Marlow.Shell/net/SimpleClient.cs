using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Net;

/// <summary>
/// Carries the TCP connection's notifications and packets from the network threads to the main thread, where
/// once per frame the statuses go to the connect callback and the packets to the scripts' packet function.
/// Sending and delivery happen only while the connection is active: from the main thread's handling of its
/// CONNECTED notification until a disconnect.
/// </summary>
public sealed class SimpleClient : ISimpleNet
{
    public readonly NetTcpClient m_TcpClient;
    public readonly ThreadSafeQueue<NetPacket> m_receivePackage = new();
    public readonly ThreadSafeQueue<NetNotify> m_netNotify = new();

    private volatile bool m_Active;

    // A disconnect on a network thread cannot touch the cached function, which belongs to the main thread:
    // it raises this flag and the main thread forgets the function before it next delivers.
    private volatile bool _forgetPacketFunction;
    private INetPacketFunction? csToLuaMsg;
    private INetScriptSink? _scriptSink;

    // The frame's packets, taken from the queue under one lock; used on the main thread only.
    private readonly List<NetPacket> _delivering = new();

    public SimpleClient(INetReachability reachability) => m_TcpClient = new NetTcpClient(this, reachability);

    /// <summary>The callback given to <see cref="Connect"/>; called on the main thread with every status.</summary>
    public Action<ConnectionStatus>? ConnectNotify { get; private set; }

    /// <summary>
    /// Where packets are delivered; the Lua host's. Without one, packets are dropped. A new sink (a new Lua
    /// environment) makes the client forget the function it found in the old one.
    /// </summary>
    public INetScriptSink? ScriptSink
    {
        get => _scriptSink;
        set
        {
            if (!ReferenceEquals(_scriptSink, value))
            {
                _scriptSink = value;
                _forgetPacketFunction = true;
            }
        }
    }

    public bool IsActive => m_Active;

    public void Connect(string host, int port, Action<ConnectionStatus> onConnected)
    {
        m_Active = false;
        m_receivePackage.Clear();
        m_netNotify.Clear();
        ConnectNotify = onConnected;
        m_TcpClient.Connect(host, port);
    }

    public void DisConnect(int timeout = 0)
    {
        m_Active = false;
        m_TcpClient.Close();
        m_receivePackage.Clear();
        _forgetPacketFunction = true;
    }

    public bool SendMessage(byte[]? bytes)
    {
        if (bytes == null || !m_Active)
        {
            return false;
        }

        m_TcpClient.SendData(bytes, bytes.Length);
        return true;
    }

    public void SendNetNotify(NetNotify notify) => m_netNotify.Enqueue(notify);

    public void AddReceivePackage(NetPacket packet) => m_receivePackage.Enqueue(packet);

    public void AddReceivePackages(IReadOnlyList<NetPacket> packets) => m_receivePackage.EnqueueRange(packets);

    /// <summary>
    /// The per-frame step: the reachability checks, then the queued statuses in order, then, while active, the
    /// queued packets in order. Only what was queued when each drain began is taken, so a flood cannot hold the frame.
    /// </summary>
    public void UpdateNetwork(float deltaTime)
    {
        m_TcpClient.DoFrameUpdate();
        DeliverNotifications();
        DeliverPackets();
    }

    private void DeliverNotifications()
    {
        for (var n = m_netNotify.Count; n > 0 && m_netNotify.TryDequeue(out var notify); n--)
        {
            // A CLOSED handled after CONNECTED (the peer closed before the frame came) ends the activity too.
            if (notify.status == ConnectionStatus.CONNECTED)
            {
                m_Active = true;
            }
            else if (notify.status == ConnectionStatus.CLOSED)
            {
                m_Active = false;
            }

            ConnectNotify?.Invoke(notify.status);
        }
    }

    private void DeliverPackets()
    {
        if (_forgetPacketFunction)
        {
            _forgetPacketFunction = false;
            ForgetPacketFunction();
        }

        if (!m_Active || m_receivePackage.DequeueAll(_delivering) == 0)
        {
            return;
        }

        try
        {
            foreach (var packet in _delivering)
            {
                // A disconnect during the frame (on any thread, or by the function itself) drops the rest.
                if (!m_Active)
                {
                    break;
                }

                csToLuaMsg ??= ScriptSink?.FindPacketFunction();
                if (csToLuaMsg == null)
                {
                    continue;
                }

                try
                {
                    csToLuaMsg.Call(packet.header.type, packet.dataBytes, packet.header.para);
                }
                catch (Exception e)
                {
                    Log.Exception(INetScriptSink.PacketFunctionName, e);
                }
            }
        }
        finally
        {
            _delivering.Clear();
        }
    }

    private void ForgetPacketFunction()
    {
        var function = csToLuaMsg;
        csToLuaMsg = null;
        function?.Release();
    }
}
