using System.Net;
using System.Net.Sockets;

namespace Marlow.Player.Embedded;

/// <summary>
/// A port free on an address now, for a server that starts listening a moment later while its clients are
/// already being told where it is.
/// </summary>
internal static class FreePort
{
    /// <summary>One free port on each address, all different: every socket is held until all are bound.</summary>
    /// <exception cref="SocketException">An address cannot be bound.</exception>
    public static int[] On(params IPAddress[] addresses)
    {
        var sockets = new List<Socket>(addresses.Length);
        try
        {
            foreach (var address in addresses)
            {
                var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(socket);
                socket.Bind(new IPEndPoint(address, 0));
            }

            return sockets.Select(s => ((IPEndPoint)s.LocalEndPoint!).Port).ToArray();
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }
}
