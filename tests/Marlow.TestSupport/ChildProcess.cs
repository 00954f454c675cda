using System.Diagnostics;
using System.Reflection;

namespace Marlow.TestSupport;

/// <summary>
/// Starts a test assembly again as a child process, for tests that must kill a process mid-run. The
/// assembly's own entry point (which test runners never call) picks the program from the first argument.
/// </summary>
public static class ChildProcess
{
    /// <summary>Starts <paramref name="testAssembly"/> with the given arguments, standard output redirected.</summary>
    public static Process Start(Assembly testAssembly, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        }

        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(testAssembly.Location);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("child process did not start");
    }
}
