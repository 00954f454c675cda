using System.Diagnostics;
using Marlow.Engine.Storage;

namespace Marlow.Engine.Tests.Support;

/// <summary>
/// The test assembly's entry point and the programs it runs as a child process (<see cref="ChildProcess"/>),
/// for tests that must kill a writer mid-run. Test runners never call Main; only <see cref="Start"/> does.
/// </summary>
public static class ChildPrograms
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "store-writer" => StoreWriter(args[1]),
        _ => 2,
    };

    public static Process Start(params string[] args) => ChildProcess.Start(typeof(ChildPrograms).Assembly, args);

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
