using System.Diagnostics;
using Marlow.Shell.Tests.HotUpdate.Support;

namespace Marlow.Shell.Tests.Support;

/// <summary>
/// The test assembly's entry point and the programs it runs as a child process, for tests that must kill a
/// process mid-run or run what ends its process on its own terms. Test runners never call Main; only <see cref="Start"/> does.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "pipeline-start" when args.Length == 4 => PipelineChild.Run(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture)),
        "bounded-config" when args.Length == 3 => BoundedConfigChild.Run(args[1], args[2]),
        "image-cache" when args.Length == 4 => Net.Support.ImageCacheChild.Run(args[1], args[2], args[3]),
        "web-view" when args.Length == 2 => Widgets.WebViewChild.Run(args[1]),
        _ => 2,
    };

    /// <summary>Starts this assembly with the given arguments, standard output redirected.</summary>
    public static Process Start(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        }

        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("child process did not start");
    }
}
