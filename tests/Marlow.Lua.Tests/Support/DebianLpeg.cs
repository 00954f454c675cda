using System.Diagnostics;
using Marlow.TestSupport;

namespace Marlow.Lua.Tests.Lpeg;

/// <summary>Debian's lua5.4 with its lua-lpeg package (LPeg 1.0.2), used as the reference implementation.</summary>
public static class DebianLpeg
{
    public const string Interpreter = "lua5.4";

    private static readonly Lazy<MissingPackage?> Probed = new(Probe);

    /// <summary>The package the reference lacks here, or null when it runs.</summary>
    public static MissingPackage? Missing => Probed.Value;

    /// <summary>The "re" module file is lua-lpeg's; null when it is installed.</summary>
    public static MissingPackage? MissingReModule =>
        ReModulePath is null ? new MissingPackage("lua-lpeg", "no re.lua in /usr/share/lua/5.4 or 5.3") : null;

    private static MissingPackage? Probe()
    {
        try
        {
            var (code, output) = Run(["-e", "io.write(require('lpeg').version())"], TimeSpan.FromSeconds(20));
            return code == 0 && output.Length > 0
                ? null
                : new MissingPackage("lua-lpeg", $"{Interpreter} runs but 'require \"lpeg\"' fails: {output.Trim()}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new MissingPackage("lua5.4", $"{Interpreter} cannot be started: {e.Message}");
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

/// <summary>A fact that needs Debian's lua5.4 with lpeg.</summary>
public sealed class DebianLpegFactAttribute() : SystemPackageFactAttribute(DebianLpeg.Missing);

/// <summary>A theory that needs Debian's lua5.4 with lpeg.</summary>
public sealed class DebianLpegTheoryAttribute() : SystemPackageTheoryAttribute(DebianLpeg.Missing);
