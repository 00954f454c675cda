using System.Buffers.Binary;
using System.Text;

namespace Marlow.Engine.Tests.Support;

/// <summary>Writes WAV files of every encoding the decoder reads, from float samples in [-1, 1].</summary>
public static class TestSounds
{
    public const int Pcm = 1;
    public const int Float = 3;
    public const int Extensible = 0xFFFE;

    /// <summary>
    /// A WAV file holding <paramref name="interleaved"/>. <paramref name="extraChunkBeforeFmt"/> adds an
    /// odd-sized "LIST" chunk (with its pad byte) that readers must skip; <paramref name="declaredDataSize"/>
    /// overrides the data chunk's size field (streams written before their length was known use 0xFFFFFFFF).
    /// </summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate, int bits, int tag = Pcm,
        bool extraChunkBeforeFmt = false, uint? declaredDataSize = null)
    {
        var isFloat = tag == Float;
        var bytesPerSample = bits / 8;
        var data = new byte[interleaved.Length * bytesPerSample];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample, bytesPerSample);
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            switch (isFloat, bits)
            {
                case (true, 32): BinaryPrimitives.WriteSingleLittleEndian(s, v); break;
                case (true, _): BinaryPrimitives.WriteDoubleLittleEndian(s, v); break;
                case (false, 8): s[0] = (byte)Math.Clamp(Math.Round(v * 128) + 128, 0, 255); break;
                case (false, 16): BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case (false, 24):
                {
                    var n = (int)Math.Clamp(Math.Round(v * 8388608.0), -8388608, 8388607);
                    s[0] = (byte)n;
                    s[1] = (byte)(n >> 8);
                    s[2] = (byte)(n >> 16);
                    break;
                }

                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
        }

        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0); // patched below
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunkBeforeFmt)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // three bytes and the pad byte
        }

        var extensible = tag == Extensible;
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(extensible ? 40 : 16);
        w.Write((ushort)tag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((ushort)(channels * bytesPerSample));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0); // channel mask
            w.Write((ushort)Pcm); // sub-format GUID begins with the format tag
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(declaredDataSize ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = file.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A short ramp through the full range, the same for every encoding.</summary>
    public static float[] Ramp(int count) =>
        Enumerable.Range(0, count).Select(i => -1f + (2f * i / (count - 1))).ToArray();
}
