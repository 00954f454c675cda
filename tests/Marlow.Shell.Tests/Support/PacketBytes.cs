using System.Buffers.Binary;

namespace Marlow.Shell.Tests.Net;

/// <summary>Builds wire bytes by hand, so parser tests do not lean on the header code they check.</summary>
internal static class PacketBytes
{
    public static byte[] Header(uint type, int packetlen, uint para = 0)
    {
        var bytes = new byte[32];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 1204);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), type);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), para);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(20), packetlen);
        return bytes;
    }

    public static byte[] Packet(uint type, byte[] body, uint para = 0) => [.. Header(type, body.Length, para), .. body];
}
