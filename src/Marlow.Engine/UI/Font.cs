using Marlow.Engine.Assets;
using Marlow.Engine.Configuration;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Fonts;

namespace Marlow.Engine.UI;

/// <summary>
/// A typeface texts are drawn with, its glyphs rasterised per size as texts need them. Texts without a
/// font of their own use <see cref="Default"/>: a chain tried glyph by glyph of the font file of the
/// settings, the system's CJK font, the system's Latin font and the back end's built-in font
/// (<see cref="FontLibrary"/>). Main thread only.
/// </summary>
public sealed class Font : Asset
{
    private static Font? _default;

    public Font(FontFace face, string? name = null)
        : this(new FontLibrary(face, FontSource.SettingsFile), name)
    {
    }

    private Font(FontLibrary library, string? name)
    {
        Library = library;
        Name = name ?? library.Face.Name;
    }

    /// <summary>The font of texts that name none; set it to change every such text.</summary>
    public static Font Default
    {
        get => _default ??= LoadDefault();
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    public FontFace Face => Library.Face;

    internal FontLibrary Library { get; }

    /// <summary>A font from a TrueType or OpenType file (face <paramref name="faceIndex"/> of a collection).</summary>
    public static Font FromFile(string path, int faceIndex = 0) => new(TrueTypeFontFace.Load(path, faceIndex), Path.GetFileNameWithoutExtension(path));

    /// <summary>Whether the face has its own glyph for a character.</summary>
    public bool HasCharacter(int codepoint) => Library.Face.HasGlyph(codepoint);

    /// <summary>
    /// Rasterises the characters of <paramref name="characters"/> at <paramref name="size"/> pixels (0: the
    /// texts' default of 14) into the font's texture, so <see cref="GetCharacterInfo"/> finds them placed.
    /// </summary>
    public void RequestCharactersInTexture(string characters, int size = 0)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var cache = Library.GetCache(SizeOrDefault(size));
        foreach (var rune in characters.EnumerateRunes())
        {
            cache.GetGlyph(rune.Value);
        }
    }

    /// <summary>
    /// How <paramref name="ch"/> is drawn at <paramref name="size"/> pixels (0: 14), rasterising it first when
    /// needed; false (and an empty description) for a character the font has no glyph for.
    /// </summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0)
    {
        var pixels = SizeOrDefault(size);
        var cache = Library.GetCache(pixels);
        var glyph = cache.GetGlyph(ch);
        info = default;
        if (!glyph.Exists)
        {
            return false;
        }

        float w = cache.Atlas.Width, h = cache.Atlas.Height;
        float u0 = glyph.AtlasX / w, u1 = (glyph.AtlasX + glyph.Width) / w;
        float v0 = glyph.AtlasY / h, v1 = (glyph.AtlasY + glyph.Height) / h;
        info = new CharacterInfo
        {
            Index = ch,
            Size = pixels,
            Exists = true,
            Advance = (int)MathF.Round(glyph.Advance),
            MinX = glyph.OffsetX,
            MaxX = glyph.OffsetX + glyph.Width,

            // The rasteriser's offsets grow downwards from the baseline.
            MaxY = -glyph.OffsetY,
            MinY = -glyph.OffsetY - glyph.Height,
            UvTopLeft = new Mathematics.Vector2(u0, v0),
            UvTopRight = new Mathematics.Vector2(u1, v0),
            UvBottomLeft = new Mathematics.Vector2(u0, v1),
            UvBottomRight = new Mathematics.Vector2(u1, v1),
        };
        return true;
    }

    protected override void OnUnloaded() => Library.Dispose();

    private static int SizeOrDefault(int size) => size > 0 ? size : 14;

    private static Font LoadDefault()
    {
        var backend = RenderHost.Current?.Backend;
        var library = FontLibrary.Load(Settings.Current, () => backend?.CreateDefaultFont() ?? new PlaceholderFontFace());
        return new Font(library, "Default");
    }
}

/// <summary>Reads font files from built-in resources and bundles.</summary>
internal sealed class FontDecoder : IAssetDecoder
{
    public Type AssetType => typeof(Font);

    public IReadOnlyList<string> Extensions { get; } = [".ttf", ".otf"];

    public Asset Decode(AssetData data)
    {
        try
        {
            return new Font(TrueTypeFontFace.FromBytes(data.Bytes, data.Name), data.Name);
        }
        catch (FontLoadException e)
        {
            throw new AssetFormatException($"font '{data.Path}': {e.Message}", e);
        }
    }
}
