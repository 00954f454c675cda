using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Rendering.Fonts;

/// <summary>Where the first font of the chain came from.</summary>
public enum FontSource
{
    /// <summary>The file named by the setting "engine.fontFile".</summary>
    SettingsFile,

    /// <summary>A font the system offers (fontconfig, or the system's standard fonts).</summary>
    System,

    /// <summary>The back end's built-in font (no CJK).</summary>
    BackendDefault,
}

/// <summary>
/// The font the engine draws text with, and one glyph cache per size. The face is a fallback chain tried
/// glyph by glyph (<see cref="FallbackFontFace"/>): the file of the setting "engine.fontFile" (face
/// "engine.fontFaceIndex" of a collection), the system's CJK font, the system's Latin font when nothing
/// before it has Latin letters, and last the back end's built-in font. So Latin text always draws; what no
/// face covers is named in a warning with the package that brings it. Main thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string FontFileSetting = "engine.fontFile";
    public const string FontFaceIndexSetting = "engine.fontFaceIndex";

    /// <summary>Characters a face must have to count as CJK-capable.</summary>
    internal const string CjkProbe = "中文检查";

    /// <summary>Characters a face must have to count as Latin-capable.</summary>
    internal const string LatinProbe = "AZaz09";

    private readonly Dictionary<float, GlyphCache> _caches = [];

    public FontLibrary(FontFace face, FontSource source)
    {
        Face = face;
        Source = source;
    }

    public FontFace Face { get; }

    public FontSource Source { get; }

    /// <summary>Whether some face of the chain draws Chinese.</summary>
    public bool HasCjk => Covers(Face, CjkProbe);

    /// <summary>Whether some face of the chain draws Latin letters and digits.</summary>
    public bool HasLatin => Covers(Face, LatinProbe);

    /// <summary>
    /// Builds the chain as the class summary says; never throws for a missing or broken font.
    /// <paramref name="findCjkFont"/> and <paramref name="findLatinFont"/> default to the system's.
    /// </summary>
    public static FontLibrary Load(Settings settings, Func<FontFace> backendDefault, Func<SystemFontMatch?>? findCjkFont = null, Func<SystemFontMatch?>? findLatinFont = null)
    {
        var faces = new List<FontFace>();
        FontSource? source = null;
        if (LoadConfigured(settings) is { } configured)
        {
            faces.Add(configured);
            source = FontSource.SettingsFile;
        }

        var cjkProblem = "";
        FontFace? latinCandidate = null;
        if (!faces.Any(f => Covers(f, CjkProbe)))
        {
            findCjkFont ??= () => Found(SystemFontLocator.FindCjkFont(out var problem), problem, ref cjkProblem);
            var face = LoadSystem(findCjkFont(), faces, ref cjkProblem);
            if (face != null && Covers(face, CjkProbe))
            {
                faces.Add(face);
                source ??= FontSource.System;
            }
            else if (face != null)
            {
                cjkProblem = $"the system's best match {face.Name} has no Chinese glyphs";
                latinCandidate = face;
            }
        }

        var latinProblem = "";
        if (!faces.Any(f => Covers(f, LatinProbe)))
        {
            var face = latinCandidate;
            if (face == null || !Covers(face, LatinProbe))
            {
                face?.Dispose();
                findLatinFont ??= () => Found(SystemFontLocator.FindLatinFont(out var problem), problem, ref latinProblem);
                face = LoadSystem(findLatinFont(), faces, ref latinProblem);
            }

            if (face != null && Covers(face, LatinProbe))
            {
                faces.Add(face);
                source ??= FontSource.System;
            }
            else if (face != null)
            {
                latinProblem = $"the system's Latin font {face.Name} has no Latin letters";
                face.Dispose();
            }
        }
        else
        {
            latinCandidate?.Dispose();
        }

        var builtIn = backendDefault();
        faces.Add(builtIn);
        var library = new FontLibrary(faces.Count == 1 ? builtIn : new FallbackFontFace(faces), source ?? FontSource.BackendDefault);
        Log.Info($"font: {library.Face.Name}");
        if (!library.HasCjk)
        {
            Log.Warning($"font: no font with Chinese (CJK) glyphs{Detail(cjkProblem)}; Chinese text draws as boxes. {FontAdvice.Cjk()}");
        }

        if (!library.HasLatin)
        {
            Log.Warning($"font: no font with Latin letters{Detail(latinProblem)}; Latin text draws as boxes. {FontAdvice.Latin()}");
        }

        return library;
    }

    private static string Detail(string problem) => problem.Length == 0 ? "" : $" ({problem})";

    private static SystemFontMatch? Found(SystemFontMatch? match, string? problem, ref string problems)
    {
        if (match == null && problem != null)
        {
            problems = problem;
        }

        return match;
    }

    private static bool Covers(FontFace face, string probe) => probe.All(c => face.HasGlyph(c));

    private static FontFace? LoadConfigured(Settings settings)
    {
        var file = settings.GetString(FontFileSetting).Trim();
        if (file.Length == 0)
        {
            return null;
        }

        var path = Path.IsPathRooted(file) ? file : Path.Combine(AppContext.BaseDirectory, file);
        if (!File.Exists(path) && File.Exists(file))
        {
            path = Path.GetFullPath(file);
        }

        try
        {
            var face = TrueTypeFontFace.Load(path, settings.GetInt(FontFaceIndexSetting));
            Log.Info($"font: {face.Name} (from the setting {FontFileSetting})");
            return face;
        }
        catch (FontLoadException e)
        {
            Log.Error($"font: the setting {FontFileSetting} names an unusable font: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads a system font unless the chain holds it already; null (with the reason kept) when it cannot.</summary>
    private static FontFace? LoadSystem(SystemFontMatch? match, List<FontFace> chain, ref string problem)
    {
        if (match is not { } found)
        {
            return null;
        }

        if (chain.OfType<TrueTypeFontFace>().Any(f => f.Path == found.Path && f.FaceIndex == found.FaceIndex))
        {
            return null;
        }

        try
        {
            return TrueTypeFontFace.Load(found.Path, found.FaceIndex);
        }
        catch (FontLoadException e)
        {
            problem = $"the system font cannot be used: {e.Message}";
            return null;
        }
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
