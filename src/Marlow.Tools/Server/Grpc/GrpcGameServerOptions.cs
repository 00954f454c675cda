using System.Net;
using Marlow.Engine.Configuration;

namespace Marlow.Tools.Server.Grpc;

/// <summary>Where the development gRPC game server listens (plain HTTP/2). Port 0 takes a free port.</summary>
public sealed record GrpcGameServerOptions(IPAddress Address, int Port)
{
    public const string Section = "tools.grpcGameServer";

    public static GrpcGameServerOptions Loopback { get; } = new(IPAddress.Loopback, 0);

    /// <exception cref="SettingsException">The address does not parse or the port is out of range.</exception>
    public static GrpcGameServerOptions FromSettings(Settings settings)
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

        return new GrpcGameServerOptions(address, port);
    }
}
