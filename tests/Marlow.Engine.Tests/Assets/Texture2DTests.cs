using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Assets;

public sealed class Texture2DTests
{
    private const float Step = 1f / 255f;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(2, 1)]
    public void DecodedImageIsStoredBottomRowFirst(int x, int y)
    {
        var texture = Texture2D.FromImage(TestImages.Png(4, 3, TestImages.Distinct))!;

        Assert.Equal((4, 3), (texture.Width, texture.Height));
        var expected = TestImages.Distinct(x, 2 - y); // row y from the bottom is row 2 - y from the top
        Assert.Equal(ToFloats(expected), texture.GetPixel(x, y));
        var rgba = texture.GetPixelBytes();
        var i = ((y * 4) + x) * 4;
        Assert.Equal([expected.R, expected.G, expected.B, expected.A], rgba[i..(i + 4)]);
        Assert.Equal(new Color32(expected.R, expected.G, expected.B, expected.A), texture.GetPixels32()[(y * 4) + x]);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.BGRA32)]
    public void PngRoundTripKeepsEveryPixelExactly(TextureFormat format)
    {
        var source = new Texture2D(4, 3, format, false);
        source.LoadImage(TestImages.Png(4, 3, TestImages.Distinct));
        Assert.Equal(format, source.Format);

        var copy = Texture2D.FromImage(source.EncodeToPNG())!;
        Assert.Equal(source.GetPixels32(), copy.GetPixels32());
    }

    [Fact]
    public void PngOfAFormatWithoutAlphaIsOpaque()
    {
        var source = new Texture2D(4, 3, TextureFormat.RGB24, false);
        source.LoadImage(TestImages.Png(4, 3, TestImages.Distinct));

        var copy = Texture2D.FromImage(source.EncodeToPNG())!;
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var (r, g, b, _) = TestImages.Distinct(x, 2 - y);
                Assert.Equal(ToFloats((r, g, b, 255)), copy.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void JpegRoundTripIsCloseAndQualityChangesTheSize()
    {
        var source = new Texture2D(64, 64, TextureFormat.RGB24, false);
        var pixels = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var i = ((y * 64) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(x * 4), (byte)(y * 4), 128, 255);
            }
        }

        source.SetPixelBytes(pixels);
        var high = source.EncodeToJPG(95);
        var low = source.EncodeToJPG(10);
        Assert.True(low.Length < high.Length, $"quality 10 gave {low.Length} bytes, quality 95 gave {high.Length}");

        var decoded = Texture2D.FromImage(high)!;
        Assert.Equal((64, 64), (decoded.Width, decoded.Height));
        var back = decoded.GetPixelBytes();
        var worst = pixels.Zip(back, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst <= 12, $"largest channel difference after JPEG at quality 95 was {worst}");

        // The gradient runs upwards in green: the bottom row is dark, the top row bright, so rows were not flipped.
        Assert.True(decoded.GetPixel(10, 0).G < 0.1f && decoded.GetPixel(10, 63).G > 0.9f);
    }

    public static TheoryData<TextureFormat, float[], float[], byte[]> Formats => new()
    {
        // format, colour set, colour read back, raw bytes stored
        { TextureFormat.RGBA32, [1f, 0.5f, 0f, 0.25f], [1f, 128 * Step, 0f, 64 * Step], [255, 128, 0, 64] },
        { TextureFormat.ARGB32, [1f, 0.5f, 0f, 0.25f], [1f, 128 * Step, 0f, 64 * Step], [64, 255, 128, 0] },
        { TextureFormat.BGRA32, [1f, 0.5f, 0f, 0.25f], [1f, 128 * Step, 0f, 64 * Step], [0, 128, 255, 64] },
        { TextureFormat.RGB24, [1f, 0.5f, 0f, 0.25f], [1f, 128 * Step, 0f, 1f], [255, 128, 0] },
        { TextureFormat.Alpha8, [0.2f, 0.4f, 0.6f, 0.5f], [1f, 1f, 1f, 128 * Step], [128] },
        { TextureFormat.R8, [0.2f, 0.4f, 0.6f, 0.5f], [51 * Step, 0f, 0f, 1f], [51] },
        { TextureFormat.RGB565, [1f, 0f, 1f, 0.5f], [1f, 0f, 1f, 1f], [0x1F, 0xF8] },
        { TextureFormat.RGBA4444, [1f, 0f, 1f, 0f], [1f, 0f, 1f, 0f], [0xF0, 0xF0] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void EachFormatStoresItsOwnLayout(TextureFormat format, float[] set, float[] read, byte[] raw)
    {
        var texture = new Texture2D(2, 1, format, false);
        texture.SetPixel(1, 0, new Color(set[0], set[1], set[2], set[3]));

        AssertClose(new Color(read[0], read[1], read[2], read[3]), texture.GetPixel(1, 0));
        var data = texture.GetRawTextureData();
        Assert.Equal(raw, data[raw.Length..]);
        Assert.All(data[..raw.Length], b => Assert.Equal(0, b));

        // Raw bytes loaded back read the same colours.
        var other = new Texture2D(2, 1, format, false);
        other.LoadRawTextureData(data);
        Assert.Equal(texture.GetPixels32(), other.GetPixels32());
    }

    [Fact]
    public void RawDataOfTheWrongLengthIsRefused()
    {
        var texture = new Texture2D(4, 4, TextureFormat.RGB565, false);
        var e = Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[31]));
        Assert.Contains("32", e.Message);
    }

    [Fact]
    public void ResizeChangesSizeKeepsFormatAndClearsPixels()
    {
        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, false);
        texture.SetPixel(0, 0, Color.White);

        texture.Resize(5, 3);

        Assert.Equal((5, 3, TextureFormat.ARGB32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(5 * 3 * 4, texture.GetRawTextureData().Length);
        Assert.All(texture.GetPixelBytes(), b => Assert.Equal(0, b));
        texture.SetPixel(4, 2, Color.Green);
        Assert.Equal(Color.Green, texture.GetPixel(4, 2));
    }

    [Fact]
    public void ApplyBumpsTheRevisionAndCanEndReadability()
    {
        var texture = new Texture2D(2, 2);
        var before = texture.Revision;
        texture.Apply();
        Assert.Equal(before + 1, texture.Revision);

        texture.Apply(makeNoLongerReadable: true);
        Assert.False(texture.IsReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => texture.SetPixelBytes(new byte[16]));
        Assert.Throws<InvalidOperationException>(() => texture.SetPixels32(new Color32[4]));
        Assert.Equal(16, texture.RawData.Length); // the renderer still has the pixels
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void LoadImageOfNonImageBytesReturnsFalseAndKeepsTheTexture(byte[] bytes)
    {
        var texture = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        texture.SetPixel(1, 1, Color.Red);
        var revision = texture.Revision;

        Assert.False(texture.LoadImage(bytes));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(1, 1));
        Assert.Equal(revision, texture.Revision);
    }

    [Theory]
    [InlineData(TextureFormat.RGB24, TextureFormat.RGB24)]
    [InlineData(TextureFormat.ARGB32, TextureFormat.ARGB32)]
    [InlineData(TextureFormat.Alpha8, TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB565, TextureFormat.RGBA32)]
    public void LoadImageKeepsColourFormatsAndUpgradesOthers(TextureFormat before, TextureFormat after)
    {
        var texture = new Texture2D(2, 2, before, false);
        Assert.True(texture.LoadImage(TestImages.Png(4, 3, TestImages.Distinct)));
        Assert.Equal(after, texture.Format);
        Assert.Equal((4, 3), (texture.Width, texture.Height));
        Assert.True(texture.Revision > 0, "a loaded image applies itself");
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 5, 0, 3)]
    [InlineData(TextureWrapMode.Repeat, -1, 5, 3, 1)]
    [InlineData(TextureWrapMode.Mirror, -1, 5, 0, 2)]
    [InlineData(TextureWrapMode.Mirror, 4, 3, 3, 3)]
    public void CoordinatesOutsideFollowTheWrapMode(TextureWrapMode mode, int x, int y, int expectedX, int expectedY)
    {
        var texture = Texture2D.FromImage(TestImages.Png(4, 4, TestImages.Distinct))!;
        texture.WrapMode = mode;
        Assert.Equal(texture.GetPixel(expectedX, expectedY), texture.GetPixel(x, y));
    }

    [Fact]
    public void SetPixelOutsideIsIgnoredAndBlocksAddressSubRectangles()
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixel(4, 0, Color.White);
        texture.SetPixel(-1, 2, Color.White);
        Assert.All(texture.GetPixelBytes(), b => Assert.Equal(0, b));

        var block = Enumerable.Repeat((byte)200, 2 * 3 * 4).ToArray();
        texture.SetPixelBytes(1, 1, 2, 3, block);
        Assert.Equal(block, texture.GetPixelBytes(1, 1, 2, 3));
        Assert.Equal(Color.Clear, texture.GetPixel(0, 1));
        Assert.Equal(Color.Clear, texture.GetPixel(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixelBytes(3, 3, 2, 1));

        // The colour forms address the same block.
        var colours = Enumerable.Repeat(new Color32(10, 20, 30, 40), 4).ToArray();
        texture.SetPixels32(0, 2, 2, 2, colours);
        Assert.Equal(colours, texture.GetPixels32(0, 2, 2, 2));
        Assert.Equal(new Color32(200, 200, 200, 200), texture.GetPixels32(1, 1, 1, 1)[0]);
    }

    [Fact]
    public void FloatPixelsAreClampedAndRounded()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels([new Color(-0.5f, 2f, 0.5f, float.NaN), new Color(1f, 0f, 0.2f, 1f)]);
        Assert.Equal(new byte[] { 0, 255, 128, 0, 255, 0, 51, 255 }, texture.GetPixelBytes());
        Assert.Equal(2, texture.GetPixels().Length);
        Assert.Throws<ArgumentException>(() => texture.SetPixels([Color.White]));
    }

    private static Color ToFloats((byte R, byte G, byte B, byte A) c) =>
        new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static void AssertClose(Color expected, Color actual)
    {
        var e = new[] { expected.R, expected.G, expected.B, expected.A };
        var a = new[] { actual.R, actual.G, actual.B, actual.A };
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Math.Abs(e[i] - a[i]) < 0.002f, $"channel {i}: expected {e[i]}, got {a[i]}");
        }
    }
}
