using System.Buffers.Binary;
using System.Text;

namespace Marlow.Engine.Tests.Support;

/// <summary>
/// Builds a tiny, valid Ogg Vorbis file by hand, following Xiph.Org's Vorbis I format document (its
/// sections 4 and 9) and the Ogg framing of RFC 3533, since no encoder is at
/// hand. The setup declares one two-entry codebook, a floor 1 without partitions, a residue 0, one mapping
/// and one short-block mode. Every audio packet marks each channel's floor as unused, which the decoder
/// turns into silence: the file decodes to exactly <c>frames</c> zero samples per channel.
/// </summary>
public static class TestOgg
{
    private const int ShortBlockExponent = 8; // 256 samples; a short block adds 128 frames after the first

    public static byte[] Silence(int channels, int rate, int blocks)
    {
        var packets = new List<byte[]> { Identification(channels, rate), Comment(), Setup() };
        var audio = Enumerable.Range(0, blocks).Select(_ => AudioPacket(channels)).ToList();
        var frames = (blocks - 1) * ((1 << ShortBlockExponent) / 2);

        var ogg = new MemoryStream();
        const uint serial = 0x4D41524C;
        Page(ogg, serial, 0, 0x02, 0, [packets[0]]);
        Page(ogg, serial, 1, 0x00, 0, [packets[1], packets[2]]);
        Page(ogg, serial, 2, 0x04, frames, audio);
        return ogg.ToArray();
    }

    /// <summary>Frames the file decodes to.</summary>
    public static int Frames(int blocks) => (blocks - 1) * ((1 << ShortBlockExponent) / 2);

    private static byte[] Identification(int channels, int rate)
    {
        var p = new byte[30];
        p[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(p, 1);
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(7), 0); // version
        p[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(20), 64000); // nominal bitrate; maximum and minimum stay 0
        p[28] = ShortBlockExponent | (11 << 4); // block sizes 256 and 2048
        p[29] = 1; // framing
        return p;
    }

    private static byte[] Comment()
    {
        var vendor = Encoding.ASCII.GetBytes("marlow tests");
        var p = new MemoryStream();
        p.WriteByte(3);
        p.Write(Encoding.ASCII.GetBytes("vorbis"));
        p.Write(BitConverter.GetBytes(vendor.Length));
        p.Write(vendor);
        p.Write(BitConverter.GetBytes(0)); // no user comments
        p.WriteByte(1); // framing
        return p.ToArray();
    }

    private static byte[] Setup()
    {
        var bits = new BitWriter();
        bits.Bytes(5, "vorbis"u8);

        bits.Write(0, 8); // one codebook
        bits.Write(0x564342, 24); // codebook sync
        bits.Write(1, 16); // dimensions
        bits.Write(2, 24); // entries
        bits.Write(0, 1); // not ordered
        bits.Write(0, 1); // not sparse
        bits.Write(0, 5); // entry 0: length 1
        bits.Write(0, 5); // entry 1: length 1
        bits.Write(0, 4); // no vector lookup

        bits.Write(0, 6); // one time-domain placeholder
        bits.Write(0, 16);

        bits.Write(0, 6); // one floor
        bits.Write(1, 16); // floor type 1
        bits.Write(0, 5); // no partitions
        bits.Write(0, 2); // multiplier 1
        bits.Write(7, 4); // range bits: X list is [0, 128]

        bits.Write(0, 6); // one residue
        bits.Write(0, 16); // residue type 0
        bits.Write(0, 24); // begin
        bits.Write(128, 24); // end
        bits.Write(31, 24); // partition size 32
        bits.Write(0, 6); // one classification
        bits.Write(0, 8); // classbook 0
        bits.Write(0, 3); // cascade low bits
        bits.Write(0, 1); // no high bits

        bits.Write(0, 6); // one mapping
        bits.Write(0, 16); // mapping type 0
        bits.Write(0, 1); // one submap
        bits.Write(0, 1); // no channel coupling
        bits.Write(0, 2); // reserved
        bits.Write(0, 8); // submap 0: time placeholder
        bits.Write(0, 8); // floor 0
        bits.Write(0, 8); // residue 0

        bits.Write(0, 6); // one mode
        bits.Write(0, 1); // short block
        bits.Write(0, 16); // window type
        bits.Write(0, 16); // transform type
        bits.Write(0, 8); // mapping 0

        bits.Write(1, 1); // framing
        return bits.ToArray();
    }

    // Audio packet: type bit 0, no mode bits (one mode), then per channel "floor unused".
    private static byte[] AudioPacket(int channels)
    {
        var bits = new BitWriter();
        bits.Write(0, 1);
        for (var c = 0; c < channels; c++)
        {
            bits.Write(0, 1);
        }

        return bits.ToArray();
    }

    private static void Page(Stream output, uint serial, uint sequence, byte flags, long granule, IReadOnlyList<byte[]> packets)
    {
        var lacing = new List<byte>();
        foreach (var packet in packets)
        {
            var left = packet.Length;
            while (left >= 255)
            {
                lacing.Add(255);
                left -= 255;
            }

            lacing.Add((byte)left);
        }

        var header = new byte[27 + lacing.Count];
        Encoding.ASCII.GetBytes("OggS").CopyTo(header, 0);
        header[4] = 0; // version
        header[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), serial);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(18), sequence);
        header[26] = (byte)lacing.Count;
        lacing.ToArray().CopyTo(header, 27);
        var page = header.Concat(packets.SelectMany(p => p)).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggCrc(page));
        output.Write(page);
    }

    // Ogg's CRC: polynomial 0x04C11DB7, not reflected, initial value 0, over the page with the CRC field zero.
    private static uint OggCrc(byte[] page)
    {
        var crc = 0u;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }

    /// <summary>Packs values least significant bit first, as Vorbis does.</summary>
    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _bit;

        public void Write(uint value, int count)
        {
            for (var i = 0; i < count; i++)
            {
                if (_bit == 0)
                {
                    _bytes.Add(0);
                }

                if (((value >> i) & 1) != 0)
                {
                    _bytes[^1] |= (byte)(1 << _bit);
                }

                _bit = (_bit + 1) & 7;
            }
        }

        public void Bytes(byte first, ReadOnlySpan<byte> rest)
        {
            Write(first, 8);
            foreach (var b in rest)
            {
                Write(b, 8);
            }
        }

        public byte[] ToArray() => [.. _bytes];
    }
}
