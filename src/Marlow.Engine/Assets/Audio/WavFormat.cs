using System.Buffers.Binary;

namespace Marlow.Engine.Assets.Audio;

/// <summary>The sample encoding of a WAV file, read from its "fmt " chunk.</summary>
/// <param name="Channels">Interleaved channels.</param>
/// <param name="SampleRate">Frames per second.</param>
/// <param name="BitsPerSample">8, 16, 24 or 32 for integers; 32 or 64 for floats.</param>
/// <param name="IsFloat">IEEE float samples rather than integers.</param>
/// <param name="DataOffset">Where the "data" chunk's samples begin in the file.</param>
/// <param name="DataLength">Bytes of sample data the header declares (clipped to the file by the reader).</param>
internal sealed record WavFormat(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, int DataOffset, long DataLength)
{
    private const int Pcm = 1;
    private const int IeeeFloat = 3;
    private const int Extensible = 0xFFFE;

    public int BytesPerFrame => Channels * (BitsPerSample / 8);

    /// <summary>
    /// Reads the RIFF header up to the start of the sample data. Returns null when <paramref name="file"/> is
    /// too short to tell yet; throws <see cref="AssetFormatException"/> when it is not a WAV file we can read.
    /// </summary>
    public static WavFormat? TryRead(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12)
        {
            return null;
        }

        if (!file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AssetFormatException($"audio '{name}': not a RIFF WAVE file");
        }

        int? channels = null, rate = null, bits = null;
        var isFloat = false;
        long position = 12;
        while (true)
        {
            if (position + 8 > file.Length)
            {
                return null;
            }

            var id = file.Slice((int)position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice((int)position + 4, 4));
            var body = (int)position + 8;
            if (id.SequenceEqual("data"u8))
            {
                if (channels == null)
                {
                    throw new AssetFormatException($"audio '{name}': the data chunk comes before the fmt chunk");
                }

                return new WavFormat(channels.Value, rate!.Value, bits!.Value, isFloat, body, size);
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new AssetFormatException($"audio '{name}': fmt chunk of {size} bytes is too short");
                }

                if (body + 16 > file.Length)
                {
                    return null;
                }

                var fmt = file.Slice(body, (int)Math.Min(size, (uint)(file.Length - body)));
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag == Extensible)
                {
                    if (fmt.Length < 26)
                    {
                        return size >= 26 ? null : throw new AssetFormatException($"audio '{name}': extensible fmt chunk is too short");
                    }

                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]); // first two bytes of the sub-format GUID
                }

                isFloat = tag == IeeeFloat;
                if (tag is not (Pcm or IeeeFloat))
                {
                    throw new AssetFormatException($"audio '{name}': WAV encoding {tag} is not supported (only PCM and IEEE float)");
                }

                if (channels is < 1 or > 32 || rate <= 0)
                {
                    throw new AssetFormatException($"audio '{name}': {channels} channels at {rate} Hz is not a valid format");
                }

                if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
                {
                    throw new AssetFormatException($"audio '{name}': {bits}-bit {(isFloat ? "float" : "integer")} samples are not supported");
                }
            }

            // Chunks are padded to an even size.
            position = body + (long)size + (size & 1);
        }
    }

    /// <summary>Converts whole frames of raw sample bytes to floats in [-1, 1]; returns the samples written.</summary>
    public int Convert(ReadOnlySpan<byte> raw, Span<float> output)
    {
        var bytes = BitsPerSample / 8;
        var count = raw.Length / bytes;
        for (var i = 0; i < count; i++)
        {
            var s = raw.Slice(i * bytes, bytes);
            output[i] = (IsFloat, BitsPerSample) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return count;
    }
}
