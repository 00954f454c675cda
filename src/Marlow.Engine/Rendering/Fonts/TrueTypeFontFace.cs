using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Marlow.Engine.Rendering.Fonts;

/// <summary>
/// A face of a TrueType/OpenType file (.ttf, .otf) or one face of a collection (.ttc), rasterised with
/// stb_truetype. Sizes are em heights in pixels.
/// </summary>
public sealed unsafe class TrueTypeFontFace : FontFace
{
    private readonly stbtt_fontinfo _font;
    private readonly Dictionary<int, int> _glyphIndex = [];
    private bool _disposed;

    private TrueTypeFontFace(stbtt_fontinfo font, string name, int faceIndex, string? path)
    {
        _font = font;
        Name = name;
        FaceIndex = faceIndex;
        Path = path;
    }

    public override string Name { get; }

    /// <summary>The file the face was read from (null when it came from bytes).</summary>
    public string? Path { get; }

    public int FaceIndex { get; }

    /// <summary>Loads a font file; for a collection, the face at <paramref name="faceIndex"/>.</summary>
    public static TrueTypeFontFace Load(string path, int faceIndex = 0)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontLoadException($"cannot read font file {path}: {e.Message}", e);
        }

        return FromBytes(data, $"\"{path}\"" + (faceIndex != 0 ? $" face {faceIndex}" : ""), faceIndex, path);
    }

    /// <summary>A face from the bytes of a font file or collection.</summary>
    public static TrueTypeFontFace FromBytes(byte[] data, string name, int faceIndex = 0) => FromBytes(data, name, faceIndex, null);

    private static TrueTypeFontFace FromBytes(byte[] data, string name, int faceIndex, string? path)
    {
        if (data.Length < 12)
        {
            throw new FontLoadException($"font {name} is not a TrueType file (only {data.Length} bytes)");
        }

        int offset;
        int faces;
        fixed (byte* p = data)
        {
            faces = stbtt_GetNumberOfFonts(p);
            offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
        }

        if (faces <= 0)
        {
            throw new FontLoadException($"font {name} is not a TrueType/OpenType file or collection");
        }

        if (faceIndex < 0 || faceIndex >= faces || offset < 0)
        {
            throw new FontLoadException($"font {name} has {faces} face(s); face index {faceIndex} does not exist");
        }

        stbtt_fontinfo? font;
        try
        {
            font = CreateFont(data, offset);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException)
        {
            throw new FontLoadException($"font {name} is damaged: {e.Message}", e);
        }

        if (font == null)
        {
            throw new FontLoadException($"font {name} could not be read (face {faceIndex} at offset {offset})");
        }

        return new TrueTypeFontFace(font, name, faceIndex, path);
    }

    public override bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public override FontVerticalMetrics GetVerticalMetrics(float size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_font, &ascent, &descent, &lineGap);
        var scale = stbtt_ScaleForMappingEmToPixels(_font, size);
        return new FontVerticalMetrics(ascent * scale, -descent * scale, lineGap * scale);
    }

    public override GlyphBitmap RasterizeGlyph(int codepoint, float size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var glyph = GlyphIndex(codepoint);
        var scale = stbtt_ScaleForMappingEmToPixels(_font, size);
        int advance, bearing;
        stbtt_GetGlyphHMetrics(_font, glyph, &advance, &bearing);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_font, glyph, scale, scale, &x0, &y0, &x1, &y1);
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        var coverage = new byte[w * h];
        if (w > 0 && h > 0)
        {
            fixed (byte* p = coverage)
            {
                stbtt_MakeGlyphBitmap(_font, p, w, h, w, scale, scale, glyph);
            }
        }

        return new GlyphBitmap(w, h, x0, y0, advance * scale, coverage);
    }

    public override float GetKerning(int left, int right, float size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var a = GlyphIndex(left);
        var b = GlyphIndex(right);
        if (a == 0 || b == 0)
        {
            return 0f;
        }

        return stbtt_GetGlyphKernAdvance(_font, a, b) * stbtt_ScaleForMappingEmToPixels(_font, size);
    }

    protected override void Dispose(bool disposing)
    {
        if (!_disposed)
        {
            _disposed = true;
            _font.Dispose();
        }
    }

    private int GlyphIndex(int codepoint)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_glyphIndex)
        {
            if (!_glyphIndex.TryGetValue(codepoint, out var index))
            {
                index = stbtt_FindGlyphIndex(_font, codepoint);
                _glyphIndex[codepoint] = index;
            }

            return index;
        }
    }
}

/// <summary>A font file that cannot be used, with the reason.</summary>
public sealed class FontLoadException(string message, Exception? inner = null) : Exception(message, inner);
