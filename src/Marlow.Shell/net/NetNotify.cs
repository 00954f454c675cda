namespace Marlow.Shell.Net;

/// <summary>A connection status change, carried from the network threads to the main thread.</summary>
public sealed class NetNotify
{
    public NetNotify(ConnectionStatus status) => this.status = status;

    public ConnectionStatus status;
}
