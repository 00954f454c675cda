using Marlow.Engine.Mathematics;

namespace Marlow.Engine.UI;

/// <summary>
/// How one character of a font is drawn at one size: its advance and its glyph's box in pixels relative to
/// the pen on the baseline (y upwards), and where the glyph lies in the font's texture (UVs, (0, 0) top-left).
/// </summary>
public struct CharacterInfo
{
    /// <summary>The character's code point.</summary>
    public int Index;

    /// <summary>The font size (pixels) this describes.</summary>
    public int Size;

    /// <summary>How far the pen moves after the character, rounded to whole pixels.</summary>
    public int Advance;

    public int MinX;
    public int MaxX;
    public int MinY;
    public int MaxY;

    public Vector2 UvBottomLeft;
    public Vector2 UvBottomRight;
    public Vector2 UvTopRight;
    public Vector2 UvTopLeft;

    /// <summary>Whether the font has its own glyph for the character (false: a fallback box was given).</summary>
    public bool Exists;

    public readonly int GlyphWidth => MaxX - MinX;

    public readonly int GlyphHeight => MaxY - MinY;

    /// <summary>The distance from the pen to the glyph's left edge.</summary>
    public readonly int Bearing => MinX;
}
