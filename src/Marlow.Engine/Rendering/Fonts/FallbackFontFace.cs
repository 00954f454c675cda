namespace Marlow.Engine.Rendering.Fonts;

/// <summary>
/// Faces tried glyph by glyph, in order: each character is drawn by the first face that has it, so a
/// Latin font fills in what a CJK font lacks and the other way round. Line metrics are the first face's;
/// the last face is the back end's built-in font, whose missing-glyph shape is drawn when no face has one.
/// </summary>
public sealed class FallbackFontFace : FontFace
{
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, FontFace> _owners = [];

    public FallbackFontFace(IReadOnlyList<FontFace> faces)
    {
        if (faces.Count == 0)
        {
            throw new ArgumentException("a fallback chain needs at least one face", nameof(faces));
        }

        _faces = [.. faces];
        Name = string.Join(" + ", _faces.Select(f => f.Name));
    }

    public override string Name { get; }

    /// <summary>The faces in the order they are tried.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    public override bool HasGlyph(int codepoint) => OwnerOf(codepoint) != null;

    public override FontVerticalMetrics GetVerticalMetrics(float size) => _faces[0].GetVerticalMetrics(size);

    public override GlyphBitmap RasterizeGlyph(int codepoint, float size) =>
        (OwnerOf(codepoint) ?? _faces[^1]).RasterizeGlyph(codepoint, size);

    public override float GetKerning(int left, int right, float size)
    {
        // Kerning pairs exist only within one face.
        var face = OwnerOf(left);
        return face != null && ReferenceEquals(face, OwnerOf(right)) ? face.GetKerning(left, right, size) : 0f;
    }

    /// <summary>The face that draws a code point, or null when none has it.</summary>
    public FontFace? OwnerOf(int codepoint)
    {
        lock (_owners)
        {
            if (_owners.TryGetValue(codepoint, out var known))
            {
                return known;
            }
        }

        FontFace? owner = null;
        foreach (var face in _faces)
        {
            if (face.HasGlyph(codepoint))
            {
                owner = face;
                break;
            }
        }

        lock (_owners)
        {
            _owners[codepoint] = owner!;
        }

        return owner;
    }

    protected override void Dispose(bool disposing)
    {
        foreach (var face in _faces)
        {
            face.Dispose();
        }
    }
}
