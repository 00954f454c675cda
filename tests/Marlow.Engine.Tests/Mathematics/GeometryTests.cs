/*
 * Pins down the conventions of the value types in the mathematics namespace: rectangles, colours,
 * matrices, vectors and angles. Expected values are worked out by hand, and results that carry
 * rounding error go through Approx, while the rest must match exactly. The tests share no state
 * and can run in any order.
 */
using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Tests.Mathematics;

public class GeometryTests
{
    /// <summary>
    /// Sharing an edge is not sharing area, so a second rectangle that starts at x = 10 misses one
    /// that ends there. A size of -5 from 10 covers 5 to 10. Both call directions are checked
    /// because overlap is symmetric.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 5f, 5f, 10f, 10f, true)]
    [InlineData(0f, 0f, 10f, 10f, 10f, 0f, 5f, 5f, false)] // touching edges
    [InlineData(0f, 0f, 10f, 10f, 2f, 2f, 1f, 1f, true)] // inside
    [InlineData(0f, 0f, 10f, 10f, -5f, -5f, 4f, 4f, false)]
    [InlineData(0f, 0f, 10f, 10f, 10f, 10f, -5f, -5f, true)] // negative size spans back over the first
    public void Rectangles_overlap_when_they_share_area(float x1, float y1, float w1, float h1, float x2, float y2, float w2, float h2, bool overlaps)
    {
        var a = new Rect(x1, y1, w1, h1);
        var b = new Rect(x2, y2, w2, h2);

        Assert.Equal(overlaps, a.Overlaps(b));
        Assert.Equal(overlaps, b.Overlaps(a));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 9.99f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(-0.01f, 5f, false)]
    public void A_rectangle_contains_its_minimum_edges_but_not_its_maximum_ones(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0, 0, 10, 10).Contains(new Vector2(x, y)));

    /// <summary>
    /// Without alpha digits the colour is opaque (255); 0x80 is 128. The leading # is optional and
    /// surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00FF0080", 0, 255, 0, 128)]
    [InlineData("0000FF", 0, 0, 255, 255)]
    [InlineData(" #a1b2c3d4 ", 0xA1, 0xB2, 0xC3, 0xD4)]
    public void Hex_colours_parse_with_optional_alpha(string text, int r, int g, int b, int a)
    {
        Assert.True(Color32.TryParseHex(text, out var c32));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c32);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), Color.ParseHex(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    [InlineData(null)]
    public void Malformed_hex_colours_are_refused(string? text)
    {
        Assert.False(Color.TryParseHex(text, out _));
        // Null goes through the Try form only, as there is no text to look for in the exception
        // message.
        if (text != null)
        {
            Assert.Contains(text, Assert.Throws<FormatException>(() => Color.ParseHex(text)).Message);
        }
    }

    [Fact]
    public void Colours_convert_between_float_and_byte_channels_with_rounding_and_clamping()
    {
        // 0.5 * 255 = 127.5 rounds up to 128, while -1 and 2 clamp to 0 and 255.
        Assert.Equal(new Color32(128, 0, 255, 255), (Color32)new Color(0.5f, -1f, 2f, 1f));
        Assert.Equal("#FF800000", new Color(1f, 0.5f, 0f, 0f).ToHex());
    }

    [Fact]
    public void A_trs_matrix_and_its_inverse_undo_each_other()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(5, -6, 7);

        Approx.Equal(p, m.Inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        // Rotation and translation leave the determinant alone, so it is the product of the
        // scales: 2 * 3 * 4 = 24.
        Approx.Equal(24f, m.Determinant, 1e-3f);
        var identity = m * m.Inverse;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Approx.Equal(r == c ? 1f : 0f, identity[r, c]);
            }
        }

        // A zero scale on one axis flattens space and has no inverse; the result is the zero
        // matrix rather than an exception or NaN.
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).Inverse);
    }

    [Fact]
    public void Vectors_compare_with_a_tolerance_but_equal_exactly()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(1, 2, 3.000001f);

        // The z values differ by about a millionth: near enough for ==, but not for Equals, which
        // compares exactly.
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1, 2, 3.01f));
        Assert.Equal("(1.00, 2.00, 3.00)", a.ToString());
        // A zero vector has no direction, and normalizing it gives zero instead of dividing by its
        // length.
        Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized);
        Approx.Equal(90f, Vector3.Angle(Vector3.Right, Vector3.Up));
        // Counter-clockwise is positive, so turning from up to right gives -90.
        Approx.Equal(-90f, Vector2.SignedAngle(Vector2.Up, Vector2.Right));
    }

    /// <summary>
    /// For the tiny negative input, adding 360 in float gives 360 itself, which must still come out
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(720f, 0f)]
    [InlineData(-0.0000001f, 0f)]
    [InlineData(359.5f, 359.5f)]
    public void Degrees_wrap_into_0_to_360(float input, float expected) => Approx.Equal(expected, Mathf.WrapDegrees(input));

    /// <summary>
    /// From 10 to 350 the plain difference is 340, but the short way is 340 - 360 = -20. A half
    /// turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void Delta_angle_is_the_shortest_signed_turn(float from, float to, float expected) => Approx.Equal(expected, Mathf.DeltaAngle(from, to));
}
