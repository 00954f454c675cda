namespace Marlow.Shell.Net;

/// <summary>One framed packet: its header and its opaque body.</summary>
public sealed class NetPacket
{
    public NetPacket(NetPacketHeader header, byte[] dataBytes)
    {
        this.header = header;
        this.dataBytes = dataBytes;
    }

    public NetPacketHeader header;

    public byte[] dataBytes;
}
