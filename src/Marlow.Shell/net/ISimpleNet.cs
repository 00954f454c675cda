namespace Marlow.Shell.Net;

/// <summary>
/// The layer between a TCP connection's network threads and the main thread: status notifications and
/// received packets are queued from any thread and handed on once per frame.
/// </summary>
public interface ISimpleNet
{
    /// <summary>True from the main thread's handling of a connected notification until a disconnect.</summary>
    bool IsActive { get; }

    void Connect(string host, int port, Action<ConnectionStatus> onConnected);

    /// <summary>Closes the connection and drops the packets not yet handed on; safe from any thread.</summary>
    void DisConnect(int timeout = 0);

    /// <summary>Sends a whole packet; false, and nothing sent, unless the connection is active.</summary>
    bool SendMessage(byte[]? bytes);

    /// <summary>The per-frame step on the main thread.</summary>
    void UpdateNetwork(float deltaTime);

    /// <summary>Queues a status notification; any thread.</summary>
    void SendNetNotify(NetNotify notify);

    /// <summary>Queues a received packet; any thread.</summary>
    void AddReceivePackage(NetPacket packet);

    /// <summary>Queues the packets of one received chunk, in order, at once; any thread.</summary>
    void AddReceivePackages(IReadOnlyList<NetPacket> packets);
}
