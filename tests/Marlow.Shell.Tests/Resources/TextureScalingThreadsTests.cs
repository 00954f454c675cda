using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Shell.Resources;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Resources;

/// <summary>
/// How a scale spreads over threads: destination rows in slices, at most one thread per core and never more
/// than rows, the last slice on the calling thread; and a second scale while one runs is refused.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class TextureScalingThreadsTests
{
    /// <summary>Destination heights: one row, two, an odd count, and more rows than cores with a remainder.</summary>
    public static TheoryData<int, int> Heights => new()
    {
        { 1, Environment.ProcessorCount },
        { 2, Environment.ProcessorCount },
        { 7, Environment.ProcessorCount },
        { 100, Environment.ProcessorCount },
        { 10, 3 },
        { 5, 1 },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Every_row_is_scaled_once_in_at_most_one_slice_per_core_the_last_slice_on_the_calling_thread(int newHeight, int cores)
    {
        // Each source pixel holds its own place: red = x, green = y; halving picks (2x, 2y).
        var texture = Placed(16, 2 * newHeight);

        TextureUtility.ThreadedScale(texture, 8, newHeight, useBilinear: false, cores);

        var pixels = texture.GetPixels32();
        for (var y = 0; y < newHeight; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                Assert.Equal(new Color32((byte)(2 * x), (byte)(2 * y), 0, 255), pixels[(y * 8) + x]);
            }
        }

        // One slice per core at most and never more than rows; a worker may take a second slice once done with one.
        var slices = TextureUtility.LastSlices.OrderBy(s => s.Start).ToArray();
        Assert.Equal(Math.Min(cores, newHeight), slices.Length);
        Assert.Equal(0, slices[0].Start);
        Assert.All(slices.Zip(slices.Skip(1)), pair => Assert.Equal(pair.First.End, pair.Second.Start));
        Assert.Equal((Environment.CurrentManagedThreadId, newHeight), (slices[^1].Thread, slices[^1].End));
    }

    [Fact]
    public void A_height_of_one_runs_on_the_calling_thread_only()
    {
        TextureUtility.ScaleBilinear(Placed(6, 6), 3, 1);

        Assert.Equal([(Environment.CurrentManagedThreadId, 0, 1)], TextureUtility.LastSlices);
    }

    [Fact]
    public async Task A_scale_started_while_another_runs_is_refused_and_neither_is_corrupted()
    {
        var big = new Texture2D(2048, 2048, TextureFormat.RGBA32, false) { Name = "big" };
        big.SetPixels32(Enumerable.Repeat(new Color32(10, 120, 230, 255), 2048 * 2048).ToArray());
        var small = Placed(4, 4);
        small.Name = "small";
        var first = Task.Run(() => TextureUtility.ScaleBilinear(big, 2000, 2000));
        SpinWait.SpinUntil(() => TextureUtility.IsScaling || first.IsCompleted, TimeSpan.FromSeconds(30));
        Assert.True(TextureUtility.IsScaling, "the first scale finished before the second could start; nothing was tested");

        var refused = Assert.Throws<InvalidOperationException>(() => TextureUtility.ScalePoint(small, 2, 2));

        Assert.Contains("cannot scale \"small\" while another scale runs", refused.Message, StringComparison.Ordinal);
        await first;
        Assert.Equal((2000, 2000), (big.Width, big.Height));
        Assert.Equal(new Color32(10, 120, 230, 255), big.GetPixels32(1999, 1999, 1, 1)[0]);
        Assert.Equal(new Color32(10, 120, 230, 255), big.GetPixels32(0, 1000, 1, 1)[0]);
        Assert.Equal((4, 4), (small.Width, small.Height));

        // Once the first is over, scaling works again.
        TextureUtility.ScalePoint(small, 2, 2);
        Assert.Equal(new Color32(2, 2, 0, 255), small.GetPixels32(1, 1, 1, 1)[0]);
    }

    private static Texture2D Placed(int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, false);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = new Color32((byte)x, (byte)y, 0, 255);
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
