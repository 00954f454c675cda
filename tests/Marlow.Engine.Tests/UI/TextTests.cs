using Marlow.Engine.Mathematics;
using Marlow.Engine.Tests.Rendering.Fonts;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.UI;

public sealed class TextTests : UITest
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    public static TheoryData<string, string, string> Markup => new()
    {
        // text, visible text, colour of each visible character (w white, p purple, r red, g green)
        { "plain", "plain", "wwwww" },
        { "a<color=#800080>bc</color>d", "abcd", "wppw" },
        { "<color=#FF0000>r<color=#00FF00>g</color>r</color>w", "rgrw", "rgrw" },
        { "<color=#FF0000CC>x</color>", "x", "r" },
        { "<color=red>x</color>", "x", "r" },
        { "<b>bold</b> <i>it</i>", "bold it", "wwwwwwww"[..7] },
        { "a <notatag> b", "a <notatag> b", "wwwwwwwwwwwww" },
        { "<color=#12>x</color>", "<color=#12>x", "wwwwwwwwwwww" },
        { "unclosed <color=#FF0000>red", "unclosed red", "wwwwwwwwwrrr" },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void RichTextTakesOutTagsAndColoursWhatTheyEnclose(string text, string visible, string colours)
    {
        Assert.Equal(visible, RichText.Strip(text));

        var markup = new bool[text.Length];
        var colors = new Color32[text.Length];
        RichText.Parse(text, White, markup, colors);
        var shown = Enumerable.Range(0, text.Length).Where(i => !markup[i]).Select(i => colors[i]).ToArray();
        Assert.Equal(colours.Length, shown.Length);
        for (var i = 0; i < shown.Length; i++)
        {
            var expected = colours[i] switch
            {
                'p' => new Color32(0x80, 0, 0x80, 255),
                'r' => new Color32(255, 0, 0, shown[i].A),
                'g' => new Color32(0, 255, 0, 255),
                _ => White,
            };
            Assert.Equal(expected, shown[i]);
        }
    }

    private Text NewText(string value, float width, float height, Action<Text>? configure = null)
    {
        var canvas = NewCanvas();
        var rect = NewRect("text", canvas.Transform, width, height);
        var text = Add<Text>(rect);
        text.Font = new Font(new PatternFontFace(), "pattern");
        text.FontSize = 12;
        configure?.Invoke(text);
        text.Value = value;
        return text;
    }

    /// <summary>The visible quads' (left, top) in the text's local space, one per character index that draws.</summary>
    private static List<(int Index, float Left, float Top)> Glyphs(Text text)
    {
        var stream = new List<UIVertex>();
        text.GetMesh(stream);
        var result = new List<(int, float, float)>();
        for (var q = 0; q * 6 < stream.Count; q++)
        {
            var tl = stream[q * 6];
            var br = stream[q * 6 + 2];
            if (br.Position.X > tl.Position.X)
            {
                result.Add((q, tl.Position.X, tl.Position.Y));
            }
        }

        return result;
    }

    [Fact]
    public void EveryCharacterHasAQuadAndLineFeedsStartNewLines()
    {
        var text = NewText("AB\nC<color=#FF0000>D</color>", 400, 200);
        var stream = new List<UIVertex>();
        text.GetMesh(stream);

        Assert.Equal(text.Value.Length * 6, stream.Count);
        var glyphs = Glyphs(text);
        Assert.Equal([0, 1, 3, 19], glyphs.Select(g => g.Index));

        // Pattern glyphs: left bearing 1, advances of width + 1.5; lines 14 apart (ascent 10, descent 3, gap 1).
        Assert.Equal(-200 + 1, glyphs[0].Left, 3);
        Assert.Equal(-200 + MathF.Round(PatternFontFace.AdvanceOf('A')) + 1, glyphs[1].Left, 0);
        Assert.Equal(glyphs[0].Left, glyphs[2].Left, 3);
        Assert.Equal(14f, glyphs[0].Top - glyphs[2].Top, 3);
        Assert.Equal(new Color32(255, 0, 0, 255), stream[19 * 6].Color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 6.5f)]
    [InlineData(TextAnchor.LowerRight, 100f, -37f)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor alignment, float expectedLineCentreX, float expectedTop)
    {
        var text = NewText("HH", 200, 100, t => t.Alignment = alignment);
        var glyphs = Glyphs(text);
        var width = 2 * PatternFontFace.AdvanceOf('H');
        var left = glyphs[0].Left - 1;
        var lineCentre = alignment switch
        {
            TextAnchor.UpperLeft => left + width / 2f - width / 2f,
            TextAnchor.LowerRight => left + width,
            _ => left + width / 2f,
        };
        Assert.Equal(expectedLineCentreX, lineCentre, 0);

        // The glyph tops sit at the ascent below the block's top; a block is ascent + descent high.
        Assert.Equal(expectedTop, glyphs[0].Top, 0);
    }

    [Fact]
    public void WrappingBreaksAtSpacesAndWithinCjkAndTruncatesWhatDoesNotFit()
    {
        // "AAAA" is 4 × 7.5 = 30 wide; a space is 5: two words fit in 80, not three.
        var text = NewText("AAAA AAAA AAAA", 80, 200);
        Assert.Equal([(0, 10), (10, 14)], text.LineRanges);

        // CJK text has no spaces: it breaks between any two characters (5.5 wide each here, 3 to a line).
        var cjk = NewText("中文中文中文中文中文", 20, 200);
        Assert.Equal([(0, 3), (3, 6), (6, 9), (9, 10)], cjk.LineRanges);

        var overflow = NewText("AAAA AAAA AAAA", 80, 200, t => t.HorizontalOverflow = Text.HorizontalWrapMode.Overflow);
        Assert.Single(overflow.LineRanges);

        // Only one 14-high line fits in 20: the second line's glyphs are not drawn.
        var truncated = NewText("AAAA AAAA AAAA", 80, 20);
        Assert.All(Glyphs(truncated), g => Assert.InRange(g.Index, 0, 9));
        var overflowing = NewText("AAAA AAAA AAAA", 80, 20, t => t.VerticalOverflow = Text.VerticalWrapMode.Overflow);
        Assert.Contains(Glyphs(overflowing), g => g.Index >= 10);
    }

    [Fact]
    public void PreferredSizeIsTheUnwrappedWidthAndTheWrappedHeight()
    {
        var text = NewText("AAAA AAAA", 40, 200);
        Assert.Equal(2 * 4 * PatternFontFace.AdvanceOf('A') + 5, text.PreferredWidth, 3);
        Assert.Equal(14 + 13, text.PreferredHeight, 3);
    }

    [Fact]
    public void TextIsRasterisedAtTheCanvasScale()
    {
        var canvas = NewCanvas();
        canvas.ScaleFactor = 2f;
        var rect = NewRect("text", canvas.Transform, 200, 50);
        var text = Add<Text>(rect);
        text.Font = new Font(new PatternFontFace(), "pattern");
        text.Value = "A";
        Host.RunFrames(1);

        var stream = new List<UIVertex>();
        text.GetMesh(stream);

        // The glyph was placed in canvas pixels (twice the units) and brought back: half the pattern width.
        Assert.Equal(PatternFontFace.WidthOf('A') / 2f, stream[2].Position.X - stream[0].Position.X, 3);

        // A new scale rasterises again.
        canvas.ScaleFactor = 1f;
        Host.RunFrames(1);
        text.GetMesh(stream);
        Assert.Equal(PatternFontFace.WidthOf('A'), stream[2].Position.X - stream[0].Position.X, 3);
    }

    /// <summary>Spreads characters apart (the letter-spacing use of the hook).</summary>
    private sealed class Spacing : BaseMeshEffect
    {
        public float Amount { get; set; } = 2f;

        public override void ModifyMesh(VertexHelper vh)
        {
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            for (var i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                v.Position.X += Amount * (i / 6);
                stream[i] = v;
            }

            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void MeshModifiersRewriteTheMeshAndRebuildWhenToggled()
    {
        var text = NewText("AAA", 400, 100);
        var before = Glyphs(text);
        var spacing = text.SceneObject.AddComponent<Spacing>();
        var after = Glyphs(text);

        Assert.Equal(before[0].Left, after[0].Left, 3);
        Assert.Equal(before[1].Left + 2, after[1].Left, 3);
        Assert.Equal(before[2].Left + 4, after[2].Left, 3);

        spacing.Enabled = false;
        Assert.Equal(before[2].Left, Glyphs(text)[2].Left, 3);
    }
}
