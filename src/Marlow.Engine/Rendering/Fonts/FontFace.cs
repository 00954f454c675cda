using System.Text;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Rendering.Fonts;

/// <summary>Vertical metrics of a face at one size, in pixels (ascent above, descent below the baseline, both positive).</summary>
public readonly record struct FontVerticalMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Distance from one baseline to the next.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}

/// <summary>
/// One glyph rasterised as coverage (0 = empty, 255 = full), rows top first. The bitmap's top-left lies at
/// (pen x + <see cref="OffsetX"/>, baseline + <see cref="OffsetY"/>), so OffsetY is negative above the baseline.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage);

/// <summary>A source of glyphs: a TrueType face, a back end's bitmap font, or the placeholder.</summary>
public abstract class FontFace : IDisposable
{
    private readonly HashSet<int> _reportedMissing = [];

    /// <summary>Name for messages (file and face index, or the built-in font's name).</summary>
    public abstract string Name { get; }

    /// <summary>Whether the face has its own glyph for a code point (not the missing-glyph box).</summary>
    public abstract bool HasGlyph(int codepoint);

    /// <summary>Vertical metrics at a size; a size is the em height in pixels.</summary>
    public abstract FontVerticalMetrics GetVerticalMetrics(float size);

    /// <summary>The glyph for a code point at a size; a missing one yields the face's missing-glyph shape.</summary>
    public abstract GlyphBitmap RasterizeGlyph(int codepoint, float size);

    /// <summary>Extra horizontal advance between two code points, in pixels (usually negative or zero).</summary>
    public virtual float GetKerning(int left, int right, float size) => 0f;

    /// <summary>
    /// The code points of a text the face lacks (line feeds and other control characters aside), each
    /// reported as a warning the first time it is seen.
    /// </summary>
    public IReadOnlyList<int> FindMissingGlyphs(string text)
    {
        List<int>? missing = null;
        List<int>? fresh = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (IsControl(cp) || HasGlyph(cp))
            {
                continue;
            }

            missing ??= [];
            if (!missing.Contains(cp))
            {
                missing.Add(cp);
            }

            lock (_reportedMissing)
            {
                if (_reportedMissing.Add(cp))
                {
                    (fresh ??= []).Add(cp);
                }
            }
        }

        if (fresh != null)
        {
            ReportMissing(fresh);
        }

        return missing ?? (IReadOnlyList<int>)[];
    }

    /// <summary>Records and reports code points found missing while drawing (each once per face).</summary>
    internal void NoteMissing(int codepoint)
    {
        lock (_reportedMissing)
        {
            if (!_reportedMissing.Add(codepoint))
            {
                return;
            }
        }

        ReportMissing([codepoint]);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    public override string ToString() => Name;

    /// <summary>Control characters (line feeds, tabs) are layout, not glyphs.</summary>
    internal static bool IsControl(int cp) => cp < 0x20 || cp is >= 0x7F and < 0xA0;

    private void ReportMissing(List<int> codepoints)
    {
        var list = string.Join(", ", codepoints.Select(cp => Rune.IsValid(cp) ? $"'{char.ConvertFromUtf32(cp)}' (U+{cp:X4})" : $"U+{cp:X4}"));
        Log.Warning($"font {Name} has no glyph for {list}");
    }
}
