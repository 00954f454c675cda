using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Rendering.Fonts;

/// <summary>A glyph placed in a cache's atlas; sizes and offsets in pixels as in <see cref="GlyphBitmap"/>.</summary>
public readonly record struct CachedGlyph(int Codepoint, bool Exists, float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY);

/// <summary>
/// The glyphs of one face at one size, rasterised on first use into an atlas texture (white, coverage
/// in alpha) that any back end can draw. The atlas grows when full; since that changes every UV,
/// <see cref="Generation"/> grows with it and text meshes built under an older generation must be laid
/// out again. Main thread only.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    public const int MaxAtlasSize = 4096;

    private const int TabSpaces = 4;

    private readonly Dictionary<int, CachedGlyph> _glyphs = [];
    private readonly GlyphAtlasPacker _packer;

    public GlyphCache(FontFace face, float size, int initialAtlasSize = 256)
    {
        if (!(size > 0) || size > 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"font size {size} is outside (0, 1024]");
        }

        initialAtlasSize = Math.Clamp(initialAtlasSize, 16, MaxAtlasSize);
        Face = face;
        Size = size;
        Metrics = face.GetVerticalMetrics(size);
        _packer = new GlyphAtlasPacker(initialAtlasSize, initialAtlasSize);
        Atlas = RenderTexture.Solid(initialAtlasSize, initialAtlasSize, RenderColor.Transparent, TextureSampling.Bilinear);
        Atlas.Name = $"glyphs {face.Name} {size}px";
    }

    public FontFace Face { get; }

    /// <summary>Em height in pixels.</summary>
    public float Size { get; }

    public FontVerticalMetrics Metrics { get; }

    public float LineHeight => Metrics.LineHeight;

    /// <summary>The atlas: white texels whose alpha is the glyph coverage.</summary>
    public RenderTexture Atlas { get; }

    /// <summary>Grows whenever the atlas changed size or was rebuilt, which moves every glyph's UV.</summary>
    public int Generation { get; private set; }

    /// <summary>Number of glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph for a code point, rasterised into the atlas on first use.</summary>
    public CachedGlyph GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }

        var exists = Face.HasGlyph(codepoint);
        if (!exists && !FontFace.IsControl(codepoint))
        {
            Face.NoteMissing(codepoint);
        }

        var bitmap = Face.RasterizeGlyph(codepoint, Size);
        glyph = Place(codepoint, exists, bitmap);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    /// <summary>The code points of a text the face lacks, each reported once as a warning.</summary>
    public IReadOnlyList<int> FindMissingGlyphs(string text) => Face.FindMissingGlyphs(text);

    /// <summary>Width (of the longest line), height and line count of a text, line feeds starting new lines.</summary>
    public TextMetrics Measure(string text) => Layout(text, 0f, 0f, null);

    /// <summary>
    /// Lays out a text with its top-left corner at (x, y): one quad per character (a surrogate pair is one
    /// character), line feeds starting a new line. Appends to <paramref name="output"/> when given.
    /// </summary>
    public TextMetrics Layout(string text, float x, float y, List<GlyphQuad>? output)
    {
        var generation = Generation;
        var start = output?.Count ?? 0;
        var metrics = LayoutOnce(text, x, y, output);
        if (output != null && Generation != generation)
        {
            // The atlas grew while this text was being placed: the first quads hold stale UVs.
            output.RemoveRange(start, output.Count - start);
            metrics = LayoutOnce(text, x, y, output);
        }

        return metrics;
    }

    public void Dispose() => Atlas.Dispose();

    private TextMetrics LayoutOnce(string text, float x, float y, List<GlyphQuad>? output)
    {
        var line = 0;
        var pen = 0f;
        var widest = 0f;
        var previous = -1;
        var index = 0;
        while (index < text.Length)
        {
            var charIndex = index;
            var cp = char.IsSurrogatePair(text, index) ? char.ConvertToUtf32(text[index], text[index + 1]) : text[index];
            index += cp > 0xFFFF ? 2 : 1;
            var baseline = y + Metrics.Ascent + line * LineHeight;
            if (cp == '\n')
            {
                output?.Add(new GlyphQuad(cp, charIndex, line, x + pen, baseline, x + pen, baseline, 0, 0, 0, 0));
                widest = Math.Max(widest, pen);
                line++;
                pen = 0f;
                previous = -1;
                continue;
            }

            if (cp == '\t' || cp == '\r')
            {
                output?.Add(new GlyphQuad(cp, charIndex, line, x + pen, baseline, x + pen, baseline, 0, 0, 0, 0));
                pen += cp == '\t' ? GetGlyph(' ').Advance * TabSpaces : 0f;
                previous = -1;
                continue;
            }

            if (previous >= 0)
            {
                pen += Face.GetKerning(previous, cp, Size);
            }

            var g = GetGlyph(cp);
            if (output != null)
            {
                var invW = 1f / Atlas.Width;
                var invH = 1f / Atlas.Height;

                // Whole-pixel origins keep glyph edges sharp; the pen itself keeps its fraction.
                var gx = MathF.Round(x + pen) + g.OffsetX;
                var gy = MathF.Round(baseline) + g.OffsetY;
                output.Add(new GlyphQuad(
                    cp,
                    charIndex,
                    line,
                    gx,
                    gy,
                    gx + g.Width,
                    gy + g.Height,
                    g.AtlasX * invW,
                    g.AtlasY * invH,
                    (g.AtlasX + g.Width) * invW,
                    (g.AtlasY + g.Height) * invH));
            }

            pen += g.Advance;
            previous = cp;
        }

        widest = Math.Max(widest, pen);
        var lines = line + 1;
        var height = text.Length == 0 ? 0f : (lines - 1) * LineHeight + Metrics.Ascent + Metrics.Descent;
        return new TextMetrics(widest, height, text.Length == 0 ? 0 : lines);
    }

    private CachedGlyph Place(int codepoint, bool exists, GlyphBitmap bitmap)
    {
        if (bitmap.Width == 0 || bitmap.Height == 0)
        {
            return new CachedGlyph(codepoint, exists, bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, 0, 0, 0, 0);
        }

        if (bitmap.Width + 2 > MaxAtlasSize || bitmap.Height + 2 > MaxAtlasSize)
        {
            Log.Warning($"glyph U+{codepoint:X4} of {Face.Name} at {Size}px is larger than the atlas; it is not drawn");
            return new CachedGlyph(codepoint, exists, bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, 0, 0, 0, 0);
        }

        int ax, ay;
        while (!_packer.TryPlace(bitmap.Width, bitmap.Height, out ax, out ay))
        {
            GrowOrRebuild();
        }

        var rgba = new byte[bitmap.Width * bitmap.Height * 4];
        for (var i = 0; i < bitmap.Coverage.Length; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = bitmap.Coverage[i];
        }

        Atlas.WriteRegion(ax, ay, bitmap.Width, bitmap.Height, rgba);
        return new CachedGlyph(codepoint, exists, bitmap.Advance, bitmap.OffsetX, bitmap.OffsetY, bitmap.Width, bitmap.Height, ax, ay);
    }

    private void GrowOrRebuild()
    {
        var w = Atlas.Width;
        var h = Atlas.Height;
        if (w >= MaxAtlasSize && h >= MaxAtlasSize)
        {
            // Full at the largest size: start over; glyphs come back as texts ask for them.
            Log.Warning($"glyph atlas of {Face.Name} at {Size}px is full at {w}x{h}; rebuilding it");
            _glyphs.Clear();
            Atlas.SetPixels(w, h, new byte[w * h * 4]);
            _packer.Reset();
            Generation++;
            return;
        }

        if (h <= w && h < MaxAtlasSize)
        {
            h *= 2;
        }
        else
        {
            w *= 2;
        }

        Atlas.Grow(w, h);
        _packer.Grow(w, h);
        Generation++;
    }
}
