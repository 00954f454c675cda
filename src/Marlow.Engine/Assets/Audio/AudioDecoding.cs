using NVorbis;

namespace Marlow.Engine.Assets.Audio;

/// <summary>The container of encoded audio, as a download declares it or its first bytes show.</summary>
public enum AudioType
{
    Unknown,
    WAV,
    OGGVORBIS,
}

/// <summary>Decodes whole WAV (PCM 8/16/24/32-bit, float 32/64) and Ogg Vorbis files into clips.</summary>
public static class AudioDecoding
{
    /// <summary>The container the bytes start with, or <see cref="AudioType.Unknown"/>.</summary>
    public static AudioType Detect(ReadOnlySpan<byte> head) =>
        head.StartsWith("RIFF"u8) ? AudioType.WAV : head.StartsWith("OggS"u8) ? AudioType.OGGVORBIS : AudioType.Unknown;

    /// <summary>Decodes a whole file; the type is taken from its first bytes when <paramref name="type"/> is unknown.</summary>
    public static AudioClip Decode(byte[] file, string name, AudioType type = AudioType.Unknown)
    {
        ArgumentNullException.ThrowIfNull(file);
        return (type == AudioType.Unknown ? Detect(file) : type) switch
        {
            AudioType.WAV => DecodeWav(file, name),
            AudioType.OGGVORBIS => DecodeOgg(file, name),
            _ => throw new AssetFormatException($"audio '{name}': neither a WAV nor an Ogg Vorbis file"),
        };
    }

    public static AudioClip DecodeWav(byte[] file, string name)
    {
        var format = WavFormat.TryRead(file, name) ?? throw new AssetFormatException($"audio '{name}': the WAV header is truncated");

        // A data size larger than the file (streams written without a final size) means "up to the end".
        var available = Math.Min(format.DataLength, file.Length - format.DataOffset);
        var whole = (int)(available / format.BytesPerFrame * format.BytesPerFrame);
        var samples = new float[whole / (format.BitsPerSample / 8)];
        format.Convert(file.AsSpan(format.DataOffset, whole), samples);
        return AudioClip.FromSamples(name, samples, format.Channels, format.SampleRate);
    }

    public static AudioClip DecodeOgg(byte[] file, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var chunks = new List<float[]>();
            var buffer = new float[4096 * channels];
            var total = 0;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                chunks.Add(buffer[..read]);
                total += read;
            }

            var samples = new float[total - (total % channels)];
            var at = 0;
            foreach (var chunk in chunks)
            {
                var n = Math.Min(chunk.Length, samples.Length - at);
                chunk.AsSpan(0, n).CopyTo(samples.AsSpan(at));
                at += n;
            }

            return AudioClip.FromSamples(name, samples, channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not AssetFormatException and not OutOfMemoryException)
        {
            throw new AssetFormatException($"audio '{name}': not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
