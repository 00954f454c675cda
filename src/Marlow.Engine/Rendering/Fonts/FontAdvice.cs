namespace Marlow.Engine.Rendering.Fonts;

/// <summary>What to install (or set) when the system lacks fonts for some script, per operating system.</summary>
internal static class FontAdvice
{
    public static string Cjk(string? system = null) => (system ?? Current()) switch
    {
        "windows" => $"Add the Chinese (Simplified) supplemental fonts in the system's optional features, or set {FontLibrary.FontFileSetting} to a font with Chinese glyphs.",
        "macos" => $"The system's PingFang or Heiti fonts were not found; set {FontLibrary.FontFileSetting} to a font with Chinese glyphs.",
        _ => $"Install fonts-noto-cjk or fonts-wqy-microhei (Debian and Ubuntu: apt install fonts-noto-cjk), or set {FontLibrary.FontFileSetting} to a font with Chinese glyphs.",
    };

    public static string Latin(string? system = null) => (system ?? Current()) switch
    {
        "windows" or "macos" => $"Set {FontLibrary.FontFileSetting} to a font with Latin letters.",
        _ => $"Install fonts-dejavu-core (Debian and Ubuntu: apt install fonts-dejavu-core) and fontconfig, or set {FontLibrary.FontFileSetting} to a font with Latin letters.",
    };

    private static string Current() => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux";
}
