namespace Marlow.Shell.Tests.Net.Tcp;

/// <summary>
/// The TCP client tests run one after another: they watch the process-wide log for the client's lines and
/// measure memory, which parallel connections would blur.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TcpLoopback
{
    public const string Name = "TCP loopback";
}
