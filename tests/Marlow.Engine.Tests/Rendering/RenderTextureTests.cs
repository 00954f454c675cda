using Marlow.Engine.Rendering;

namespace Marlow.Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void Changes_raise_the_revision_and_bottom_first_pixels_are_stored_top_first()
    {
        byte[] bottomFirst = [1, 1, 1, 255, 2, 2, 2, 255];  // 1 x 2: bottom row 1, top row 2
        using var texture = RenderTexture.FromRgba(1, 2, bottomFirst, PixelRowOrder.BottomRowFirst);
        var revisions = new List<int> { texture.Revision };

        texture.Sampling = TextureSampling.Nearest;
        revisions.Add(texture.Revision);
        texture.Sampling = TextureSampling.Nearest;  // no change, no new revision
        revisions.Add(texture.Revision);
        texture.WriteRegion(0, 1, 1, 1, [9, 9, 9, 9]);
        revisions.Add(texture.Revision);
        texture.Grow(2, 2);
        revisions.Add(texture.Revision);

        Assert.Equal(2, texture.Pixels[0]);
        Assert.Equal([1, 2, 2, 3, 4], revisions);
        Assert.Equal(new byte[] { 2, 2, 2, 255, 0, 0, 0, 0, 9, 9, 9, 9, 0, 0, 0, 0 }, texture.Pixels.ToArray());
        Assert.Equal(new byte[] { 9, 9, 9, 9, 0, 0, 0, 0, 2, 2, 2, 255, 0, 0, 0, 0 }, texture.CopyPixels(PixelRowOrder.BottomRowFirst));
    }

    [Fact]
    public void Bad_sizes_and_regions_are_refused_with_the_sizes_in_the_message()
    {
        Assert.Contains("needs 16 bytes, got 15", Assert.Throws<ArgumentException>(() => RenderTexture.FromRgba(2, 2, new byte[15])).Message);
        Assert.Throws<ArgumentException>(() => RenderTexture.FromRgba(0, 2, []));
        Assert.Throws<ArgumentException>(() => RenderTexture.FromRgba(RenderTexture.MaxSize + 1, 1, new byte[(RenderTexture.MaxSize + 1) * 4]));
        using var texture = RenderTexture.Solid(4, 4, RenderColor.White);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.WriteRegion(3, 3, 2, 1, new byte[8]));
        Assert.Throws<ArgumentException>(() => texture.WriteRegion(0, 0, 2, 1, new byte[4]));
        Assert.Throws<ArgumentException>(() => texture.Grow(2, 8));

        texture.Dispose();
        Assert.Throws<ObjectDisposedException>(() => texture.SetPixels(1, 1, new byte[4]));
    }
}
