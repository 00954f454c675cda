using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Marlow.Engine.Rendering.Fonts;

/// <summary>A font file found on the system, with the face index inside it (non-zero only in collections).</summary>
public readonly record struct SystemFontMatch(string Path, int FaceIndex);

/// <summary>Asks fontconfig for a font that covers Simplified Chinese.</summary>
public static class SystemFontLocator
{
    private const int TimeoutMilliseconds = 5000;

    /// <summary>The arguments given to fc-match: file and face index of the best font for zh-cn.</summary>
    internal static readonly string[] FcMatchArguments = ["-f", "%{file}\n%{index}", ":lang=zh-cn"];

    /// <summary>
    /// The best CJK font fontconfig knows, or null (no fontconfig, no answer in time, or no such file).
    /// fontconfig always answers with some font, so the caller still checks the face has CJK glyphs.
    /// </summary>
    public static SystemFontMatch? FindCjkFont(out string? problem)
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
            foreach (var arg in FcMatchArguments)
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
