using Marlow.Engine.Mathematics;
using Marlow.Engine.Rendering.Fonts;

namespace Marlow.Engine.UI;

/// <summary>What a text is laid out with.</summary>
internal readonly record struct TextSettings(
    Font Font,
    int FontSize,
    float Scale,
    float LineSpacing,
    bool RichText,
    TextAnchor Alignment,
    bool Wrap,
    bool Truncate,
    Color32 Color);

/// <summary>One line of a laid-out text: its first and last-plus-one UTF-16 index and its width.</summary>
internal readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Lays texts out in a rectangle: markup read, lines broken at line feeds and (when wrapping) at spaces
/// or between CJK characters, each line aligned, the block aligned vertically, and lines that do not fit
/// dropped when truncating. Glyphs are placed at <see cref="TextSettings.Scale"/> times the font size (the
/// canvas's pixels) and the mesh is in canvas units. Every UTF-16 unit of the text gets one quad, so
/// vertex modifiers can find characters by index: markup, spaces, line feeds and low surrogates get empty
/// quads at the pen position.
/// </summary>
internal sealed class TextGenerator
{
    private bool[] _markup = [];
    private Color32[] _colors = [];
    private float[] _advance = [];
    private int[] _codepoints = [];
    private readonly List<TextLine> _lines = [];

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The cache the last layout used, and its atlas generation then.</summary>
    public GlyphCache? Cache { get; private set; }

    public int Generation { get; private set; }

    /// <summary>Width of the widest line and height of all lines, in canvas units, without a width limit.</summary>
    public Vector2 MeasurePreferred(string text, in TextSettings settings, float wrapWidth)
    {
        if (text.Length == 0)
        {
            return Vector2.Zero;
        }

        var cache = Prepare(text, settings);
        BreakLines(text, settings.Wrap && wrapWidth > 0 ? wrapWidth * settings.Scale : float.PositiveInfinity);
        var widest = 0f;
        foreach (var line in _lines)
        {
            widest = MathF.Max(widest, line.Width);
        }

        var height = BlockHeight(cache, settings, _lines.Count);
        return new Vector2(widest / settings.Scale, height / settings.Scale);
    }

    /// <summary>Lays a text out in <paramref name="rect"/> (local units) and adds one quad per UTF-16 unit to <paramref name="vh"/>.</summary>
    public void Populate(string text, in TextSettings settings, Rect rect, VertexHelper vh)
    {
        _lines.Clear();
        if (text.Length == 0)
        {
            return;
        }

        var scale = settings.Scale;
        var cache = Prepare(text, settings);
        var width = rect.Width * scale;
        var height = rect.Height * scale;
        BreakLines(text, settings.Wrap ? width : float.PositiveInfinity);

        var lineHeight = cache.LineHeight * settings.LineSpacing;
        var ascent = cache.Metrics.Ascent;
        var shown = _lines.Count;
        if (settings.Truncate)
        {
            // Whole lines only: a line whose glyphs would leave the rectangle is dropped.
            shown = 0;
            while (shown < _lines.Count && BlockHeight(cache, settings, shown + 1) <= height + 0.5f)
            {
                shown++;
            }
        }

        var block = BlockHeight(cache, settings, shown);
        var top = (height - block) * TextAnchors.FromTop(settings.Alignment);
        var hAlign = TextAnchors.Horizontal(settings.Alignment);
        var invW = 1f / cache.Atlas.Width;
        var invH = 1f / cache.Atlas.Height;
        var lineIndex = 0;
        var index = 0;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (var line in _lines)
        {
            var visible = lineIndex < shown;
            var baseline = top + ascent + lineIndex * lineHeight;
            var pen = (width - line.Width) * hAlign;
            for (; index < line.End; index++)
            {
                var cp = _codepoints[index];
                var color = _colors[index];
                var drawn = visible && index >= line.Start && cp >= 0x20 && !_markup[index];
                if (drawn && cp != ' ')
                {
                    var g = cache.GetGlyph(cp);
                    var gx = MathF.Round(pen) + g.OffsetX;
                    var gy = MathF.Round(baseline) + g.OffsetY;
                    float x0 = rect.X + gx / scale, x1 = rect.X + (gx + g.Width) / scale;
                    float y0 = rect.Y + rect.Height - gy / scale, y1 = rect.Y + rect.Height - (gy + g.Height) / scale;
                    float u0 = g.AtlasX * invW, u1 = (g.AtlasX + g.Width) * invW;
                    float v0 = 1f - g.AtlasY * invH, v1 = 1f - (g.AtlasY + g.Height) * invH;
                    quad[0] = new UIVertex(new Vector3(x0, y0, 0f), color, new Vector2(u0, v0));
                    quad[1] = new UIVertex(new Vector3(x1, y0, 0f), color, new Vector2(u1, v0));
                    quad[2] = new UIVertex(new Vector3(x1, y1, 0f), color, new Vector2(u1, v1));
                    quad[3] = new UIVertex(new Vector3(x0, y1, 0f), color, new Vector2(u0, v1));
                }
                else
                {
                    var p = new Vector3(rect.X + pen / scale, rect.Y + rect.Height - baseline / scale, 0f);
                    var empty = new UIVertex(p, color, Vector2.Zero);
                    quad[0] = quad[1] = quad[2] = quad[3] = empty;
                }

                vh.AddUIVertexQuad(quad);
                if (drawn || cp == '\t')
                {
                    pen += _advance[index];
                }
            }

            lineIndex++;
        }
    }

    private static float BlockHeight(GlyphCache cache, in TextSettings settings, int lines) =>
        lines <= 0 ? 0f : (lines - 1) * cache.LineHeight * settings.LineSpacing + cache.Metrics.Ascent + cache.Metrics.Descent;

    /// <summary>Reads the markup and rasterises every glyph before any UV is taken (the atlas may grow meanwhile).</summary>
    private GlyphCache Prepare(string text, in TextSettings settings)
    {
        var n = text.Length;
        if (_markup.Length < n)
        {
            var size = Math.Max(n, _markup.Length * 2);
            _markup = new bool[size];
            _colors = new Color32[size];
            _advance = new float[size];
            _codepoints = new int[size];
        }

        if (settings.RichText)
        {
            RichText.Parse(text, settings.Color, _markup, _colors);
        }
        else
        {
            Array.Clear(_markup, 0, n);
            _colors.AsSpan(0, n).Fill(settings.Color);
        }

        var cache = settings.Font.Library.GetCache(MathF.Max(1f, settings.FontSize * settings.Scale));
        var previous = -1;
        for (var i = 0; i < n; i++)
        {
            _advance[i] = 0f;
            var ch = text[i];
            if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1]))
            {
                _codepoints[i] = 0;
                continue;
            }

            var cp = char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(ch, text[i + 1]) : ch;
            _codepoints[i] = cp;
            if (_markup[i] || cp == '\n' || cp == '\r')
            {
                previous = -1;
                continue;
            }

            if (cp == '\t')
            {
                _advance[i] = cache.GetGlyph(' ').Advance * 4f;
                previous = -1;
                continue;
            }

            var kerning = previous >= 0 ? cache.Face.GetKerning(previous, cp, cache.Size) : 0f;
            _advance[i] = cache.GetGlyph(cp).Advance + kerning;
            previous = cp;
        }

        Cache = cache;
        Generation = cache.Generation;
        return cache;
    }

    /// <summary>Breaks the prepared text into lines no wider than <paramref name="limit"/> pixels.</summary>
    private void BreakLines(string text, float limit)
    {
        _lines.Clear();
        var n = text.Length;
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        var i = 0;
        while (i < n)
        {
            var cp = _codepoints[i];
            if (cp == '\n' && !_markup[i])
            {
                _lines.Add(new TextLine(start, i + 1, TrimmedWidth(start, i)));
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                i++;
                continue;
            }

            var advance = _advance[i];
            if (advance > 0 && cp != ' ' && x + advance > limit && x > 0)
            {
                // Break before this character when it may start a line (CJK), else at the last chance on this
                // line, else before this character anyway.
                var beforeThis = i > start && (IsCjk(cp) || IsCjk(_codepoints[i - 1]));
                var at = !beforeThis && lastBreak > start ? lastBreak : i;
                var lineWidth = !beforeThis && lastBreak > start ? widthAtBreak : TrimmedWidth(start, i);
                _lines.Add(new TextLine(start, at, lineWidth));
                start = at;

                // Spaces at the start of the new line take no room.
                while (start < n && (_codepoints[start] == ' ' || _markup[start]) && start < i)
                {
                    _advance[start] = _codepoints[start] == ' ' ? 0f : _advance[start];
                    start++;
                }

                x = 0f;
                for (var k = start; k < i; k++)
                {
                    x += _advance[k];
                }

                lastBreak = -1;
                continue;
            }

            if (cp == ' ')
            {
                lastBreak = i + 1;
                widthAtBreak = x;
            }
            else if (IsCjk(cp))
            {
                // A CJK character may end a line, and start one.
                if (i > start)
                {
                    lastBreak = i;
                    widthAtBreak = x;
                }
            }
            else if (i > start && IsCjk(_codepoints[i - 1]))
            {
                lastBreak = i;
                widthAtBreak = x;
            }

            x += advance;
            i++;
        }

        _lines.Add(new TextLine(start, n, TrimmedWidth(start, n)));
    }

    /// <summary>The width of a line without its trailing spaces.</summary>
    private float TrimmedWidth(int start, int end)
    {
        var last = end - 1;
        while (last >= start && (_codepoints[last] == ' ' || _markup[last] || _codepoints[last] is '\n' or '\r' or 0))
        {
            last--;
        }

        var w = 0f;
        for (var k = start; k <= last; k++)
        {
            w += _advance[k];
        }

        return w;
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
