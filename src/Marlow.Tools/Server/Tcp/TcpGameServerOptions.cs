using System.Net;
using Marlow.Engine.Configuration;
using Marlow.Shell.Net;

namespace Marlow.Tools.Server.Tcp;

/// <summary>
/// Where the development game server listens and how it answers a login. Port 0 takes a free port.
/// The check salt is the client's (shell.net.checkSalt), so that what the client signs can be checked.
/// </summary>
public sealed record TcpGameServerOptions(IPAddress Address, int Port, NetFramingOptions Framing, uint LoginMessageId, uint LoginReplyId)
{
    public const string Section = "tools.tcpGameServer";

    /// <exception cref="SettingsException">The address does not parse, the port is out of range, or the salt is missing.</exception>
    public static TcpGameServerOptions FromSettings(Settings settings)
    {
        var host = settings.GetString(Section + ".host", "127.0.0.1");
        if (!IPAddress.TryParse(host, out var address))
        {
            throw new SettingsException($"setting {Section}.host is not an IP address: {host}");
        }

        var port = settings.GetInt(Section + ".port");
        if (port is < 0 or > 65535)
        {
            throw new SettingsException($"setting {Section}.port must be 0 to 65535, got {port}");
        }

        return new TcpGameServerOptions(
            address,
            port,
            NetFramingOptions.FromSettings(settings),
            (uint)settings.GetInt(Section + ".loginMessageId", 1001),
            (uint)settings.GetInt(Section + ".loginReplyId", 1002));
    }
}
