using System.Diagnostics;
using Marlow.Engine.Storage;

namespace Marlow.Engine.Tests.Support;

/// <summary>
/// The test assembly's entry point and the programs it runs as a child process, for tests that must kill
/// a writer mid-run. Test runners never call Main; only <see cref="Start"/> does.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "store-writer" => StoreWriter(args[1]),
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

    // Writes values of all three kinds forever, saving after each, and reports each saved index on stdout.
    private static int StoreWriter(string path)
    {
        using var store = PreferenceStore.Open(path);
        for (var i = 0; ; i++)
        {
            store.SetInt($"int.{i}", i);
            store.SetString($"text.{i}", $"值 {i}");
            store.SetFloat($"float.{i}", i + 0.5f);
            store.SetInt("last", i);
            store.Save();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
