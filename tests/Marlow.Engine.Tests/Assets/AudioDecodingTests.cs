using Marlow.Engine.Assets;
using Marlow.Engine.Assets.Audio;

namespace Marlow.Engine.Tests.Assets;

public sealed class AudioDecodingTests
{
    [Theory]
    [InlineData(TestSounds.Pcm, 8, 1f / 128)]
    [InlineData(TestSounds.Pcm, 16, 1f / 32768)]
    [InlineData(TestSounds.Pcm, 24, 1f / 8388608)]
    [InlineData(TestSounds.Pcm, 32, 1e-6f)]
    [InlineData(TestSounds.Float, 32, 0f)]
    [InlineData(TestSounds.Float, 64, 1e-7f)]
    [InlineData(TestSounds.Extensible, 16, 1f / 32768)]
    public void WavEncodingsDecodeToTheSameSamples(int tag, int bits, float tolerance)
    {
        var ramp = TestSounds.Ramp(50);
        var clip = AudioDecoding.Decode(TestSounds.Wav(ramp, channels: 2, rate: 22050, bits, tag), "ramp");

        Assert.Equal((2, 22050, 25), (clip.Channels, clip.Frequency, clip.Samples));
        var samples = new float[50];
        Assert.True(clip.GetData(samples, 0));
        for (var i = 0; i < ramp.Length; i++)
        {
            // 1.0 is not representable in integer PCM; it reads back one step below.
            Assert.True(Math.Abs(ramp[i] - samples[i]) <= tolerance + 1e-7f, $"sample {i}: expected {ramp[i]}, got {samples[i]}");
        }
    }

    [Fact]
    public void ChunksBeforeFmtAreSkippedAndLengthIsInSeconds()
    {
        var clip = AudioDecoding.Decode(TestSounds.Wav(new float[8000], 1, 8000, 16, extraChunkBeforeFmt: true), "tone");
        Assert.Equal(8000, clip.Samples);
        Assert.Equal(1f, clip.Length);
    }

    [Theory]
    [InlineData(0xFFFFFFFFu)] // written as a stream, size unknown
    [InlineData(1_000_000u)] // file cut short
    public void DataShorterThanDeclaredGivesTheWholeFramesPresent(uint declared)
    {
        var bytes = TestSounds.Wav([0.5f, -0.5f, 0.25f, -0.25f], channels: 2, rate: 8000, bits: 16, declaredDataSize: declared);
        var cut = bytes[..^2]; // the last frame loses one of its two samples
        var clip = AudioDecoding.Decode(cut, "cut");
        Assert.Equal(1, clip.Samples);
    }

    [Theory]
    [InlineData("not a riff file at all", "not a RIFF WAVE file")]
    [InlineData("adpcm", "encoding 2 is not supported")]
    [InlineData("12-bit", "12-bit integer samples are not supported")]
    [InlineData("no fmt", "data chunk comes before the fmt chunk")]
    [InlineData("header only", "truncated")]
    public void BadWavFilesFailWithAClearReason(string damage, string reason)
    {
        var good = TestSounds.Wav([0f, 0f], 1, 8000, 16);
        var bytes = damage switch
        {
            "not a riff file at all" => System.Text.Encoding.ASCII.GetBytes(damage.PadRight(64)),
            "adpcm" => Patch(good, 20, 2, 0),
            "12-bit" => Patch(good, 34, 12, 0),
            "no fmt" => Patch(good, 12, (byte)'d', (byte)'a', (byte)'t', (byte)'a'),
            _ => good[..30],
        };

        var e = Assert.Throws<AssetFormatException>(() => AudioDecoding.DecodeWav(bytes, "sound.wav"));
        Assert.Contains("sound.wav", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(1, 8000, 2)]
    [InlineData(2, 22050, 11)]
    [InlineData(2, 44100, 40)]
    public void OggVorbisDecodesChannelsRateAndLength(int channels, int rate, int blocks)
    {
        var file = TestOgg.Silence(channels, rate, blocks);
        var clip = AudioDecoding.Decode(file, "silence");

        Assert.Equal((channels, rate, TestOgg.Frames(blocks)), (clip.Channels, clip.Frequency, clip.Samples));
        var samples = new float[clip.Samples * channels];
        Assert.True(clip.GetData(samples, 0));
        Assert.All(samples, s => Assert.Equal(0f, s));

        // The same bytes through a stream loader: an Ogg clip appears when the stream completes.
        var loader = new AudioStreamLoader("streamed");
        loader.Feed(file.AsSpan(0, file.Length / 2));
        Assert.Null(loader.Clip);
        loader.Feed(file.AsSpan(file.Length / 2));
        loader.Complete();
        Assert.Null(loader.Error);
        Assert.Equal(clip.Samples, loader.Clip!.Samples);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void BytesThatAreNotOggVorbisFailClearly(byte[] bytes)
    {
        var e = Assert.Throws<AssetFormatException>(() => AudioDecoding.Decode(bytes, "music.ogg", AudioType.OGGVORBIS));
        Assert.Contains("music.ogg", e.Message);
    }

    [Theory]
    [InlineData(58)] // only the identification page: no setup header follows
    [InlineData(100)] // cut inside the setup page
    public void OggVorbisWithoutItsHeadersFails(int keep)
    {
        var file = TestOgg.Silence(1, 8000, 4)[..keep];
        var e = Assert.Throws<AssetFormatException>(() => AudioDecoding.Decode(file, "cut.ogg"));
        Assert.Contains("cut.ogg", e.Message);
    }

    [Fact]
    public void GetDataWrapsPastTheEndAndSetDataWritesInPlace()
    {
        var clip = AudioClip.FromSamples("c", [0.1f, 0.2f, 0.3f, 0.4f], channels: 1, frequency: 100);
        var read = new float[6];
        Assert.True(clip.GetData(read, 2));
        Assert.Equal([0.3f, 0.4f, 0.1f, 0.2f, 0.3f, 0.4f], read);

        Assert.True(clip.SetData([9f, 9f, 9f], 2)); // runs past the end: the rest is dropped
        var all = new float[4];
        clip.GetData(all, 0);
        Assert.Equal([0.1f, 0.2f, 9f, 9f], all);
        Assert.False(clip.SetData([1f], 4));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(4096)]
    public void StreamedWavGrowsAsBytesArriveAndEndsEqualToTheWholeFile(int chunk)
    {
        var samples = TestSounds.Ramp(3000);
        var file = TestSounds.Wav(samples, channels: 2, rate: 44100, bits: 24, extraChunkBeforeFmt: true);
        var expected = AudioDecoding.Decode(file, "whole");
        var loader = new AudioStreamLoader("streamed");

        var seen = new List<int>();
        for (var at = 0; at < file.Length; at += chunk)
        {
            loader.Feed(file.AsSpan(at, Math.Min(chunk, file.Length - at)));
            if (loader.Clip is { } c)
            {
                seen.Add(c.Samples);
                Assert.Equal(AudioDataLoadState.Loading, c.LoadState);
            }
        }

        loader.Complete();
        var clip = loader.Clip!;
        Assert.Null(loader.Error);
        Assert.True(clip.IsStreaming);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(expected.Samples, clip.Samples);
        var a = new float[samples.Length];
        var b = new float[samples.Length];
        expected.GetData(a, 0);
        clip.GetData(b, 0);
        Assert.Equal(a, b);
        if (chunk < file.Length / 4)
        {
            Assert.True(seen.Distinct().Count() > 2, "the clip should have grown while the bytes arrived");
        }
    }

    [Fact]
    public void StreamOfUnknownBytesFailsAndIgnoresTheRest()
    {
        var loader = new AudioStreamLoader("junk");
        loader.Feed("<html>not found</html>"u8);
        loader.Feed(TestSounds.Wav([0f], 1, 8000, 16));
        loader.Complete();
        Assert.Null(loader.Clip);
        Assert.Contains("junk", loader.Error);
    }

    [Fact]
    public void StreamEndingInsideTheHeaderFails()
    {
        var loader = new AudioStreamLoader("short", AudioType.WAV);
        loader.Feed(TestSounds.Wav([0f], 1, 8000, 16).AsSpan(0, 20));
        loader.Complete();
        Assert.Null(loader.Clip);
        Assert.Contains("ended inside the WAV header", loader.Error);
    }

    private static byte[] Patch(byte[] bytes, int offset, params byte[] values)
    {
        var copy = (byte[])bytes.Clone();
        values.CopyTo(copy, offset);
        return copy;
    }
}
