using Marlow.Engine.Rendering;
using static Marlow.Engine.Tests.Support.RenderTestKit;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>Which pixels a triangle list covers: pixel centres inside, shared edges owned once.</summary>
public class RasterizerCoverageTests
{
    private static readonly RenderColor Background = RenderColor.Black;

    [Theory]
    [InlineData(2f, 3f, 6f, 8f, 2, 3, 6, 8)]        // whole-pixel edges
    [InlineData(1.2f, 1.2f, 3.7f, 3.7f, 1, 1, 4, 4)] // centres 1.5, 2.5, 3.5 inside
    [InlineData(1.4f, 0.6f, 2.4f, 2.4f, 1, 1, 2, 2)] // one pixel: only the centre (1.5, 1.5) is inside
    [InlineData(-5f, -5f, 3f, 2f, 0, 0, 3, 2)]       // partly off screen
    [InlineData(8f, 8f, 20f, 20f, 8, 8, 10, 10)]     // clipped by the screen's far edges
    public void Quad_covers_exactly_the_pixels_whose_centres_it_contains(float x0, float y0, float x1, float y1, int px0, int py0, int px1, int py1)
    {
        var image = Frame(10, 10, Background, b => b.Draw(Quad(x0, y0, x1, y1, Red)));

        Assert.Equal(Block(px0, py0, px1, py1), Painted(image, Background));
        foreach (var (x, y) in Painted(image, Background))
        {
            Assert.Equal(Red, image.GetPixel(x, y));
        }
    }

    [Theory]
    [InlineData(0f, 0f, 8f, 8f)]
    [InlineData(0.5f, 0.25f, 7.5f, 6.75f)] // edges through pixel centres: the tie rule decides
    public void Translucent_quad_blends_every_pixel_once_including_its_diagonal(float x0, float y0, float x1, float y1)
    {
        var image = Frame(8, 8, Background, b => b.Draw(Quad(x0, y0, x1, y1, new RenderColor(255, 255, 255, 128))));

        var painted = Painted(image, Background);
        Assert.NotEmpty(painted);
        Assert.All(painted, p => Assert.Equal(new RenderColor(128, 128, 128), image.GetPixel(p.X, p.Y)));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(3.5f)]  // the shared edge runs through a column of pixel centres
    [InlineData(2.75f)]
    public void Two_quads_sharing_an_edge_leave_no_gap_and_no_overlap(float split)
    {
        var half = new RenderColor(255, 255, 255, 128);
        var image = Frame(8, 4, Background, b =>
        {
            b.Draw(Quad(0, 0, split, 4, half));
            b.Draw(Quad(split, 0, 8, 4, half));
        });

        Assert.Equal(Block(0, 0, 8, 4), Painted(image, Background));
        Assert.All(Block(0, 0, 8, 4), p => Assert.Equal(new RenderColor(128, 128, 128), image.GetPixel(p.X, p.Y)));
    }

    [Theory]
    [InlineData(0f, 0f, 16f, 16f)]
    [InlineData(0.5f, 1.5f, 7.5f, 9.5f)]      // every edge through pixel centres
    [InlineData(1.3f, 2.7f, 13.1f, 6.2f)]
    [InlineData(-4.5f, 3.25f, 20.5f, 12.75f)]
    public void Axis_aligned_quads_shade_like_the_same_rectangle_cut_along_the_other_diagonal(float x0, float y0, float x1, float y1)
    {
        using var texture = Texture(4, 4, Enumerable.Range(0, 16).Select(i => new RenderColor((byte)(i * 16), (byte)(255 - i * 16), (byte)(i * 7), (byte)(128 + i * 8))).ToArray());
        var tint = new RenderColor(200, 255, 120, 230);
        var tl = new RenderVertex(x0, y0, 0, 0, tint);
        var tr = new RenderVertex(x1, y0, 1, 0, tint);
        var br = new RenderVertex(x1, y1, 1, 1, tint);
        var bl = new RenderVertex(x0, y1, 0, 1, tint);
        var quad = new List<RenderVertex> { tl, tr, br, br, bl, tl };      // the shape quads are recognised by
        var triangles = new List<RenderVertex> { tl, tr, bl, tr, br, bl }; // drawn as two plain triangles

        foreach (var sampling in new[] { TextureSampling.Nearest, TextureSampling.Bilinear })
        {
            texture.Sampling = sampling;
            var fast = Frame(16, 16, Blue, b => b.Draw(quad, texture));
            var general = Frame(16, 16, Blue, b => b.Draw(triangles, texture));

            Assert.Equal(Painted(general, Blue), Painted(fast, Blue));
            foreach (var (x, y) in Painted(fast, Blue))
            {
                AssertClose(general.GetPixel(x, y), fast.GetPixel(x, y), 2);
            }
        }
    }

    [Fact]
    public void Winding_order_does_not_matter()
    {
        var clockwise = new List<RenderVertex> { new(1, 1, Red), new(7, 1, Red), new(1, 7, Red) };
        var counter = new List<RenderVertex> { new(1, 1, Red), new(1, 7, Red), new(7, 1, Red) };

        var a = Frame(8, 8, Background, b => b.Draw(clockwise));
        var c = Frame(8, 8, Background, b => b.Draw(counter));

        Assert.Equal(Painted(a, Background), Painted(c, Background));
        Assert.Contains((2, 2), Painted(a, Background));
        Assert.DoesNotContain((6, 6), Painted(a, Background));
    }

    [Fact]
    public void Degenerate_and_non_finite_triangles_draw_nothing_and_do_not_throw()
    {
        var bad = new List<RenderVertex>
        {
            new(1, 1, Red), new(5, 5, Red), new(9, 9, Red),                           // collinear
            new(float.NaN, 1, Red), new(5, 1, Red), new(5, 5, Red),                   // NaN
            new(float.PositiveInfinity, 0, Red), new(0, 5, Red), new(5, 5, Red),      // infinite
            new(-3e38f, -3e38f, Red), new(3e38f, -3e38f, Red), new(0, 3e38f, Red),    // huge but finite
        };

        var image = Frame(10, 10, Background, b => b.Draw(bad));

        // The huge triangle contains the whole screen; the others add nothing.
        Assert.Equal(Block(0, 0, 10, 10), Painted(image, Background));
    }

    [Fact]
    public void Later_draws_cover_earlier_ones_in_painter_order()
    {
        var image = Frame(6, 6, Background, b =>
        {
            b.Draw(Quad(0, 0, 4, 4, Red));
            b.Draw(Quad(2, 2, 6, 6, Blue));
        });

        Assert.Equal(Red, image.GetPixel(1, 1));
        Assert.Equal(Blue, image.GetPixel(3, 3));
        Assert.Equal(Blue, image.GetPixel(5, 5));
        Assert.Equal(Background, image.GetPixel(5, 0));
    }

    [Fact]
    public void Rounded_rectangle_keeps_its_corners_empty_and_its_area_close_to_the_formula()
    {
        const float radius = 20f;
        var image = Frame(120, 80, Background, b =>
        {
            var list = new List<RenderVertex>();
            RenderShapes.AppendRoundedRect(list, new RenderRect(10, 10, 100, 60), radius, Green, segmentsPerCorner: 16);
            b.Draw(list);
        });

        var painted = Painted(image, Background);
        Assert.DoesNotContain((11, 11), painted);  // inside the bounding box, outside the corner arc
        Assert.DoesNotContain((108, 68), painted);
        Assert.Contains((60, 40), painted);
        Assert.Contains((60, 10), painted);        // straight edges reach the box
        Assert.Contains((10, 40), painted);
        var expected = 100 * 60 - (4 - MathF.PI) * radius * radius;
        Assert.InRange(painted.Count, expected * 0.98, expected * 1.02);
    }
}
