using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Marlow.Engine.Rendering.Fonts;

/// <summary>A font file found on the system, with the face index inside it (non-zero only in collections).</summary>
public readonly record struct SystemFontMatch(string Path, int FaceIndex);

/// <summary>
/// Finds the system's fonts for the fallback chain: one that covers Simplified Chinese and one with Latin
/// letters. On Linux (and other Unix systems) fontconfig's fc-match answers; on Windows and macOS the
/// standard fonts of the system are looked for where the system keeps them.
/// </summary>
public static class SystemFontLocator
{
    private const int TimeoutMilliseconds = 5000;

    /// <summary>The arguments given to fc-match: file and face index of the best font for zh-cn.</summary>
    internal static readonly string[] FcMatchArguments = ["-f", "%{file}\n%{index}", ":lang=zh-cn"];

    /// <summary>The arguments given to fc-match for the best sans-serif font with Latin letters.</summary>
    internal static readonly string[] FcMatchLatinArguments = ["-f", "%{file}\n%{index}", "sans-serif:lang=en"];

    /// <summary>
    /// The best CJK font the system offers, or null (no answer, or no such file). fontconfig always answers
    /// with some font, so the caller still checks the face has CJK glyphs.
    /// </summary>
    public static SystemFontMatch? FindCjkFont(out string? problem) => Find(cjk: true, out problem);

    /// <summary>The system's usual sans-serif font with Latin letters, or null.</summary>
    public static SystemFontMatch? FindLatinFont(out string? problem) => Find(cjk: false, out problem);

    /// <summary>
    /// The standard fonts of Windows ("windows") and macOS ("macos") in the order they are preferred, as paths
    /// with face indexes; none for other systems, which ask fontconfig.
    /// </summary>
    internal static IReadOnlyList<SystemFontMatch> StandardFonts(string system, bool cjk, string windowsFonts)
    {
        string[] paths = (system, cjk) switch
        {
            ("windows", true) => ["msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "msjh.ttc", "YuGothM.ttc", "malgun.ttf"],
            ("windows", false) => ["segoeui.ttf", "arial.ttf", "tahoma.ttf"],
            ("macos", true) =>
            [
                "/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/STHeiti Medium.ttc", "/System/Library/Fonts/STHeiti Light.ttc",
                "/System/Library/Fonts/Hiragino Sans GB.ttc", "/Library/Fonts/Arial Unicode.ttf", "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
            ],
            ("macos", false) => ["/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"],
            _ => [],
        };
        return paths.Select(p => new SystemFontMatch(system == "windows" ? Path.Combine(windowsFonts, p) : p, 0)).ToArray();
    }

    private static SystemFontMatch? Find(bool cjk, out string? problem)
    {
        var system = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "fontconfig";
        if (system != "fontconfig")
        {
            var candidates = StandardFonts(system, cjk, Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            foreach (var candidate in candidates)
            {
                if (File.Exists(candidate.Path))
                {
                    problem = null;
                    return candidate;
                }
            }

            problem = $"none of the system's standard {(cjk ? "Chinese" : "Latin")} fonts is installed ({string.Join(", ", candidates.Select(c => Path.GetFileName(c.Path)))})";
            return null;
        }

        return AskFontconfig(cjk ? FcMatchArguments : FcMatchLatinArguments, out problem);
    }

    private static SystemFontMatch? AskFontconfig(string[] arguments, out string? problem)
    {
        string output;
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in arguments)
            {
                info.ArgumentList.Add(arg);
            }
            using var process = Process.Start(info);
            if (process == null)
            {
                problem = "fc-match did not start";
                return null;
            }

            var read = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeoutMilliseconds))
            {
                process.Kill(true);
                problem = "fc-match gave no answer in time";
                return null;
            }

            output = read.Result;
            if (process.ExitCode != 0)
            {
                problem = $"fc-match failed (exit code {process.ExitCode})";
                return null;
            }
        }
        catch (Win32Exception e)
        {
            problem = $"fontconfig's fc-match is not available ({e.Message})";
            return null;
        }

        var match = ParseFcMatchOutput(output);
        if (match == null)
        {
            problem = $"fc-match answered something unexpected: '{output.Trim()}'";
            return null;
        }

        if (!File.Exists(match.Value.Path))
        {
            problem = $"fc-match named {match.Value.Path}, which does not exist";
            return null;
        }

        problem = null;
        return match;
    }

    /// <summary>Reads "file\nindex" (the index may be missing, meaning 0).</summary>
    internal static SystemFontMatch? ParseFcMatchOutput(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        if (lines.Length == 0 || lines[0].Length == 0)
        {
            return null;
        }

        var index = 0;
        if (lines.Length > 1 && lines[1].Length > 0 &&
            !int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
        {
            return null;
        }

        return index < 0 ? null : new SystemFontMatch(lines[0], index);
    }
}
