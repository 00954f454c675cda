using System.Buffers.Binary;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Net;

/// <summary>
/// The 32-byte little-endian header in front of every packet body. The client sends magic 0, origin 1204,
/// the message id in <see cref="type"/> and the body length in <see cref="packetlen"/>; on receive only
/// <see cref="type"/>, <see cref="para"/> and <see cref="packetlen"/> matter and nothing is checked.
/// </summary>
public sealed partial class NetPacketHeader
{
    public const ushort ClientOrigin = 1204;

    public static readonly int headerlen = 32;

    /// <summary>One session id for the whole class; written, never read back.</summary>
    public static uint sessionid;

    public uint magic;
    public ushort origin = ClientOrigin;
    public ushort reserved;
    public uint type;
    public uint para;
    public int packetlen;
    public int md5Code;
    public int time;

    public NetPacketHeader()
    {
    }

    public NetPacketHeader(uint type, int packetlen)
    {
        this.type = type;
        this.packetlen = packetlen;
    }

    /// <summary>The 32 header bytes.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[headerlen];
        WriteTo(bytes);
        return bytes;
    }

    /// <summary>Writes the 32 header bytes to the front of <paramref name="destination"/>.</summary>
    public void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination[0..], magic);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], sessionid);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[8..], origin);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[10..], reserved);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], type);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[16..], para);
        BinaryPrimitives.WriteInt32LittleEndian(destination[20..], packetlen);
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], md5Code);
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], time);
    }

    /// <summary>Fills every field but the session id from the first 32 bytes; false (and a log line) when there are fewer.</summary>
    public bool ToHeader(byte[]? bytes)
    {
        if (bytes == null)
        {
            Log.Error("UnpackHeader para error! buf is null");
            return false;
        }

        if (bytes.Length < headerlen)
        {
            Log.Error("UnpackHeader para error! buf length = " + bytes.Length);
            return false;
        }

        ReadFrom(bytes);
        return true;
    }

    /// <summary>Fills every field but the session id from 32 bytes already known to be there.</summary>
    internal void ReadFrom(ReadOnlySpan<byte> source)
    {
        magic = BinaryPrimitives.ReadUInt32LittleEndian(source[0..]);
        origin = BinaryPrimitives.ReadUInt16LittleEndian(source[8..]);
        reserved = BinaryPrimitives.ReadUInt16LittleEndian(source[10..]);
        type = BinaryPrimitives.ReadUInt32LittleEndian(source[12..]);
        para = BinaryPrimitives.ReadUInt32LittleEndian(source[16..]);
        packetlen = BinaryPrimitives.ReadInt32LittleEndian(source[20..]);
        md5Code = BinaryPrimitives.ReadInt32LittleEndian(source[24..]);
        time = BinaryPrimitives.ReadInt32LittleEndian(source[28..]);
    }
}
