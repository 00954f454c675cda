using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Rendering.Fonts;

/// <summary>Where the font in use came from.</summary>
public enum FontSource
{
    /// <summary>The file named by the setting "engine.fontFile".</summary>
    SettingsFile,

    /// <summary>A CJK font found through fontconfig.</summary>
    System,

    /// <summary>The back end's built-in font (no CJK).</summary>
    BackendDefault,
}

/// <summary>
/// The font the engine draws text with, and one glyph cache per size. The face is, in order: the file of
/// the setting "engine.fontFile" (face "engine.fontFaceIndex" of a collection); a CJK font found through
/// fontconfig; the back end's default font, with a warning. Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string FontFileSetting = "engine.fontFile";
    public const string FontFaceIndexSetting = "engine.fontFaceIndex";

    /// <summary>Characters a face must have to count as CJK-capable.</summary>
    internal const string CjkProbe = "中文检查";

    private readonly Dictionary<float, GlyphCache> _caches = [];

    public FontLibrary(FontFace face, FontSource source)
    {
        Face = face;
        Source = source;
    }

    public FontFace Face { get; }

    public FontSource Source { get; }

    /// <summary>Picks the font as the class summary says; never throws for a missing or broken font.</summary>
    public static FontLibrary Load(Settings settings, Func<FontFace> backendDefault, Func<SystemFontMatch?>? findSystemFont = null)
    {
        var file = settings.GetString(FontFileSetting).Trim();
        if (file.Length > 0)
        {
            var path = Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file);
            if (!File.Exists(path) && File.Exists(file))
            {
                path = Path.GetFullPath(file);
            }

            try
            {
                var face = TrueTypeFontFace.Load(path, settings.GetInt(FontFaceIndexSetting));
                Log.Info($"font: {face.Name} (from the setting {FontFileSetting})");
                return new FontLibrary(face, FontSource.SettingsFile);
            }
            catch (FontLoadException e)
            {
                Log.Error($"font: the setting {FontFileSetting} names an unusable font: {e.Message}");
            }
        }

        findSystemFont ??= () =>
        {
            var match = SystemFontLocator.FindCjkFont(out var problem);
            if (match == null)
            {
                Log.Warning($"font: no system font found: {problem}");
            }

            return match;
        };

        if (findSystemFont() is { } found)
        {
            try
            {
                var face = TrueTypeFontFace.Load(found.Path, found.FaceIndex);
                if (CjkProbe.All(c => face.HasGlyph(c)))
                {
                    Log.Info($"font: {face.Name} (found through fontconfig)");
                    return new FontLibrary(face, FontSource.System);
                }

                Log.Warning($"font: the system's best match {face.Name} has no Chinese glyphs");
                face.Dispose();
            }
            catch (FontLoadException e)
            {
                Log.Warning($"font: the system font cannot be used: {e.Message}");
            }
        }

        var fallback = backendDefault();
        Log.Warning($"font: no CJK font configured or found; using the back end's default font {fallback.Name}, Chinese text will not show");
        return new FontLibrary(fallback, FontSource.BackendDefault);
    }

    /// <summary>The glyph cache for an em size in pixels (sizes are rounded to a quarter pixel).</summary>
    public GlyphCache GetCache(float size)
    {
        var key = MathF.Round(size * 4f) / 4f;
        if (!_caches.TryGetValue(key, out var cache))
        {
            cache = new GlyphCache(Face, key);
            _caches[key] = cache;
        }

        return cache;
    }

    public void Dispose()
    {
        foreach (var cache in _caches.Values)
        {
            cache.Dispose();
        }

        _caches.Clear();
        Face.Dispose();
    }
}
