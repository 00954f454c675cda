using System.Diagnostics;
using Marlow.Engine.Rendering.Fonts;
using Marlow.TestSupport;

namespace Marlow.Engine.Tests.Rendering.Fonts;

/// <summary>Fonts this machine has, found once through fontconfig, for the tests that need real faces.</summary>
internal static class SystemFonts
{
    private static readonly Lazy<SystemFontMatch?> CjkMatch = new(() =>
    {
        var match = SystemFontLocator.FindCjkFont(out _);
        if (match == null)
        {
            return null;
        }

        try
        {
            using var face = TrueTypeFontFace.Load(match.Value.Path, match.Value.FaceIndex);
            return face.HasGlyph('中') ? match : null;
        }
        catch (FontLoadException)
        {
            return null;
        }
    });

    private static readonly Lazy<string?> LatinOnlyPath = new(() =>
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("DejaVu Sans");
            using var process = Process.Start(info)!;
            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            if (!File.Exists(path))
            {
                return null;
            }

            using var face = TrueTypeFontFace.Load(path);
            return face.HasGlyph('A') && !face.HasGlyph('中') ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FontLoadException)
        {
            return null;
        }
    });

    /// <summary>A CJK-capable font that fontconfig finds, or null.</summary>
    public static SystemFontMatch? Cjk => CjkMatch.Value;

    /// <summary>A font with Latin letters and no Chinese, or null.</summary>
    public static string? LatinOnly => LatinOnlyPath.Value;
}

/// <summary>A fact that needs a font with Chinese glyphs that fontconfig finds.</summary>
public sealed class CjkFontFactAttribute() : SystemPackageFactAttribute(
    SystemFonts.Cjk == null ? new MissingPackage("fonts-wqy-microhei", "fontconfig finds no font with Chinese glyphs") : null);

/// <summary>A fact that needs a Latin-only font (DejaVu Sans) that fontconfig finds.</summary>
public sealed class LatinOnlyFontFactAttribute() : SystemPackageFactAttribute(
    SystemFonts.LatinOnly == null ? new MissingPackage("fonts-dejavu-core", "fontconfig finds no DejaVu Sans without Chinese glyphs") : null);

/// <summary>A fact that needs both a font with Chinese glyphs and a Latin-only font (DejaVu Sans) that fontconfig finds.</summary>
public sealed class CjkAndLatinFontFactAttribute() : SystemPackageFactAttribute(
    SystemFonts.Cjk == null ? new MissingPackage("fonts-wqy-microhei", "fontconfig finds no font with Chinese glyphs")
    : SystemFonts.LatinOnly == null ? new MissingPackage("fonts-dejavu-core", "fontconfig finds no DejaVu Sans without Chinese glyphs")
    : null);
