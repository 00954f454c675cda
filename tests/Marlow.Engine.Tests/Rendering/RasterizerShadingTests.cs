using Marlow.Engine.Rendering;
using static Marlow.Engine.Tests.Support.RenderTestKit;

namespace Marlow.Engine.Tests.Rendering;

/// <summary>What colour a covered pixel gets: blending, tint, texture sampling and material effects.</summary>
public class RasterizerShadingTests
{
    public static TheoryData<RenderColor, RenderColor, RenderColor> BlendCases => new()
    {
        // destination, source, result
        { new RenderColor(0, 0, 255), new RenderColor(255, 0, 0, 128), new RenderColor(128, 0, 127) },
        { new RenderColor(0, 0, 255), new RenderColor(255, 0, 0, 255), new RenderColor(255, 0, 0) },
        { new RenderColor(0, 0, 255), new RenderColor(255, 0, 0, 0), new RenderColor(0, 0, 255) },
        { new RenderColor(10, 20, 30), new RenderColor(200, 100, 50, 64), new RenderColor(58, 40, 35) },

        // Over a transparent target the source is kept as it is, alpha included.
        { RenderColor.Transparent, new RenderColor(255, 0, 0, 128), new RenderColor(255, 0, 0, 128) },

        // Two half-covered layers: alpha 0.5 + 0.5 × 0.5, colour weighted by each layer's share.
        { new RenderColor(0, 0, 255, 128), new RenderColor(255, 0, 0, 128), new RenderColor(170, 0, 85, 192) },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Source_is_blended_over_the_destination(RenderColor destination, RenderColor source, RenderColor expected)
    {
        var image = Frame(4, 4, destination, b => b.Draw(Quad(0, 0, 4, 4, source)));

        AssertClose(expected, image.GetPixel(1, 1));
    }

    [Fact]
    public void Vertex_colours_are_interpolated_across_the_triangle()
    {
        var left = new RenderColor(255, 0, 0);
        var right = new RenderColor(0, 0, 255);
        var vertices = new List<RenderVertex>
        {
            new(0, 0, left), new(100, 0, right), new(100, 4, right),
            new(100, 4, right), new(0, 4, left), new(0, 0, left),
        };

        var image = Frame(100, 4, RenderColor.Black, b => b.Draw(vertices));

        // Pixel centres at x + 0.5 of 100: 0.5 %, 50.5 % and 99.5 % of the way from red to blue.
        AssertClose(new RenderColor(254, 0, 1), image.GetPixel(0, 2));
        AssertClose(new RenderColor(126, 0, 129), image.GetPixel(50, 2));
        AssertClose(new RenderColor(1, 0, 254), image.GetPixel(99, 2));
    }

    [Fact]
    public void Texture_is_tinted_by_the_vertex_colour()
    {
        using var texture = RenderTexture.Solid(2, 2, new RenderColor(200, 100, 50, 255));

        var image = Frame(4, 4, RenderColor.Black, b => b.Draw(Quad(0, 0, 4, 4, new RenderColor(128, 255, 0, 255)), texture));

        AssertClose(new RenderColor(100, 100, 0), image.GetPixel(2, 2));
    }

    [Theory]
    [InlineData(PixelRowOrder.TopRowFirst, false)]
    [InlineData(PixelRowOrder.BottomRowFirst, true)]
    public void Nearest_sampling_maps_each_texel_to_its_block_whatever_the_upload_row_order(PixelRowOrder order, bool flipped)
    {
        // Rows as given to the upload: red green / blue white.
        var bytes = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 };
        using var texture = RenderTexture.FromRgba(2, 2, bytes, order, TextureSampling.Nearest);

        var image = Frame(4, 4, RenderColor.Black, b => b.Draw(Quad(0, 0, 4, 4, RenderColor.White), texture));

        var (top, bottom) = flipped ? ((Blue, RenderColor.White), (Red, Green)) : ((Red, Green), (Blue, RenderColor.White));
        foreach (var (x, y) in Block(0, 0, 2, 2))
        {
            Assert.Equal(top.Item1, image.GetPixel(x, y));
            Assert.Equal(top.Item2, image.GetPixel(x + 2, y));
            Assert.Equal(bottom.Item1, image.GetPixel(x, y + 2));
            Assert.Equal(bottom.Item2, image.GetPixel(x + 2, y + 2));
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Mirrored_vertices_show_the_texture_mirrored(bool horizontal, bool vertical)
    {
        // Mirroring moves each vertex to the other side of the centre and keeps its UV, as an image flip does.
        using var texture = Texture(2, 2, Red, Green, Blue, RenderColor.White);
        var vertices = Quad(0, 0, 4, 4, RenderColor.White);
        for (var i = 0; i < vertices.Count; i++)
        {
            var p = vertices[i];
            vertices[i] = p with { X = horizontal ? 4 - p.X : p.X, Y = vertical ? 4 - p.Y : p.Y };
        }

        var image = Frame(4, 4, RenderColor.Black, b => b.Draw(vertices, texture));

        var expectedTopLeft = (horizontal, vertical) switch
        {
            (false, false) => Red,
            (true, false) => Green,
            (false, true) => Blue,
            _ => RenderColor.White,
        };
        Assert.Equal(expectedTopLeft, image.GetPixel(0, 0));
        Assert.Equal(Block(0, 0, 4, 4), Painted(image, RenderColor.Black));
    }

    [Fact]
    public void Bilinear_sampling_blends_between_texel_centres_and_clamps_at_the_edges()
    {
        using var texture = Texture(2, 1, RenderColor.Black, RenderColor.White);
        texture.Sampling = TextureSampling.Bilinear;

        var image = Frame(8, 1, RenderColor.Black, b => b.Draw(Quad(0, 0, 8, 1, RenderColor.White), texture));

        var row = Enumerable.Range(0, 8).Select(x => (int)image.GetPixel(x, 0).R).ToArray();
        Assert.Equal(0, row[0]);   // left of the first texel centre: clamped to it
        Assert.Equal(0, row[1]);
        Assert.Equal(255, row[7]);
        Assert.InRange(row[3], 93, 97);    // pixel 3 lies 3/8 of the way from texel 0's centre to texel 1's
        Assert.InRange(row[4], 157, 161);  // pixel 4: 5/8 of the way
        Assert.True(row.Zip(row.Skip(1)).All(p => p.First <= p.Second), string.Join(",", row));
    }

    [Theory]
    [InlineData(TextureWrapMode.Repeat, 0f, new[] { 'R', 'G', 'R', 'G' })]
    [InlineData(TextureWrapMode.Repeat, 0.5f, new[] { 'G', 'R', 'G', 'R' })] // the texture offset shifts by one texel
    [InlineData(TextureWrapMode.Clamp, 0f, new[] { 'R', 'G', 'G', 'G' })]
    public void Uv_outside_the_texture_repeats_or_clamps_and_the_material_offset_scrolls_it(TextureWrapMode wrap, float offsetU, char[] expected)
    {
        using var texture = Texture(2, 1, Red, Green);
        texture.Wrap = wrap;

        var image = Frame(4, 1, RenderColor.Black, b => b.Draw(Quad(0, 0, 4, 1, RenderColor.White, new RenderRect(0, 0, 2, 1)), texture, new RenderMaterial(TextureOffsetU: offsetU)));

        var actual = Enumerable.Range(0, 4).Select(x => image.GetPixel(x, 0) == Red ? 'R' : image.GetPixel(x, 0) == Green ? 'G' : '?').ToArray();
        Assert.Equal(expected, actual);
    }

    public static TheoryData<RenderColor, RenderMaterial, RenderColor> MaterialCases => new()
    {
        { new RenderColor(200, 40, 40, 255), new RenderMaterial(FillPhase: 1f, FillColor: new RenderColor(0, 255, 0)), new RenderColor(0, 255, 0) },
        { new RenderColor(200, 40, 40, 255), new RenderMaterial(FillPhase: 0.5f, FillColor: new RenderColor(0, 240, 0)), new RenderColor(100, 140, 20) },
        { new RenderColor(255, 0, 0, 255), new RenderMaterial(GrayPhase: 1f), new RenderColor(76, 76, 76) },
        { new RenderColor(255, 0, 0, 255), new RenderMaterial(GrayPhase: 0.5f), new RenderColor(166, 38, 38) },

        // Fill first, then gray: white fill grayed stays white.
        { new RenderColor(255, 0, 0, 255), new RenderMaterial(FillPhase: 1f, FillColor: RenderColor.White, GrayPhase: 1f), new RenderColor(255, 255, 255) },
    };

    [Theory]
    [MemberData(nameof(MaterialCases))]
    public void Material_fill_and_gray_change_the_colour_of_the_sampled_texel(RenderColor texel, RenderMaterial material, RenderColor expected)
    {
        using var texture = RenderTexture.Solid(2, 2, texel);

        var image = Frame(4, 4, RenderColor.Black, b => b.Draw(Quad(0, 0, 4, 4, RenderColor.White), texture, material));

        AssertClose(expected, image.GetPixel(1, 1));
    }

    [Fact]
    public void Material_effects_keep_the_texel_alpha()
    {
        using var texture = RenderTexture.Solid(2, 2, new RenderColor(255, 0, 0, 0));

        var image = Frame(4, 4, Blue, b => b.Draw(Quad(0, 0, 4, 4, RenderColor.White), texture, new RenderMaterial(FillPhase: 1f, FillColor: RenderColor.White)));

        // A fully transparent texel stays invisible however it is filled.
        Assert.Equal(Blue, image.GetPixel(1, 1));
    }

    [Theory]
    [InlineData("_FillPhase", true)]
    [InlineData("_GrayPhase", true)]
    [InlineData("_Unknown", false)]
    public void Named_float_properties_set_the_matching_field(string name, bool known)
    {
        var changed = RenderMaterial.None.TryWithFloat(name, 0.25f, out var material);

        Assert.Equal(known, changed);
        Assert.Equal(known ? 0.25f : 0f, name == "_GrayPhase" ? material.GrayPhase : material.FillPhase);
        Assert.True(RenderMaterial.None.TryWithColor("_FillColor", Red, out var filled));
        Assert.Equal(Red, filled.FillColor);
    }
}
