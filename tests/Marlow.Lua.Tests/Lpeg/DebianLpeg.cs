using System.Diagnostics;

namespace Marlow.Lua.Tests.Lpeg;

/// <summary>Debian's lua5.4 with its lua-lpeg package (LPeg 1.0.2), used as the reference implementation.</summary>
public static class DebianLpeg
{
    public const string Interpreter = "lua5.4";

    private static readonly Lazy<string?> Missing = new(Probe);

    /// <summary>Why the reference cannot run here, or null when it can.</summary>
    public static string? WhyUnavailable => Missing.Value;

    private static string? Probe()
    {
        try
        {
            var (code, output) = Run(["-e", "io.write(require('lpeg').version())"], TimeSpan.FromSeconds(20));
            return code == 0 && output.Length > 0
                ? null
                : $"{Interpreter} runs but 'require \"lpeg\"' fails (install the Debian package lua-lpeg): {output}";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return $"{Interpreter} is not installed (Debian packages lua5.4 and lua-lpeg): {e.Message}";
        }
    }

    /// <summary>Runs the interpreter with arguments; returns its exit code and standard output.</summary>
    public static (int ExitCode, string Output) Run(IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(Interpreter)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + Interpreter);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            throw new TimeoutException($"{Interpreter} did not finish in {timeout}");
        }

        return (process.ExitCode, output + error.Result);
    }

    /// <summary>The installed pure-Lua "re" module of lua-lpeg, or null when it is not there.</summary>
    public static string? ReModulePath => new[] { "/usr/share/lua/5.4/re.lua", "/usr/share/lua/5.3/re.lua" }
        .FirstOrDefault(File.Exists);
}

/// <summary>A fact that is skipped, with the reason, when Debian's lua5.4 and lpeg are not installed.</summary>
public sealed class DebianLpegFactAttribute : FactAttribute
{
    public DebianLpegFactAttribute()
    {
        if (DebianLpeg.WhyUnavailable is { } reason)
        {
            Skip = "Differential test skipped: " + reason;
        }
    }
}

/// <summary>A theory that is skipped, with the reason, when Debian's lua5.4 and lpeg are not installed.</summary>
public sealed class DebianLpegTheoryAttribute : TheoryAttribute
{
    public DebianLpegTheoryAttribute()
    {
        if (DebianLpeg.WhyUnavailable is { } reason)
        {
            Skip = "Differential test skipped: " + reason;
        }
    }
}
