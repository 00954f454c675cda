using Marlow.Shell.Net;

namespace Marlow.Tools.Server.Tcp;

/// <summary>The server's side of the check code: recomputes it from the body and the nonce the client sent.</summary>
public static class PacketCheck
{
    public static bool IsValid(NetPacket packet, NetFramingOptions framing) =>
        packet.header.time is >= 1 and < NetPacketHeader.MaxNonce
        && packet.header.md5Code == NetPacketHeader.MakeCode(NetPacketHeader.CalculateMd5(packet.dataBytes, packet.header.time, framing));

    /// <summary>The wire bytes of a packet the server sends: header (with a check code, though the client checks none) and body.</summary>
    public static byte[] Build(uint type, ReadOnlySpan<byte> body, uint para, NetFramingOptions framing)
    {
        var header = new NetPacketHeader(type, body.Length) { para = para };
        header.MakeCode(body, framing);
        var bytes = new byte[NetPacketHeader.headerlen + body.Length];
        header.WriteTo(bytes);
        body.CopyTo(bytes.AsSpan(NetPacketHeader.headerlen));
        return bytes;
    }
}
