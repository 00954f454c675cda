using System.Diagnostics;
using System.Globalization;

namespace Marlow.Shell.Tests.Support;

/// <summary>
/// The test assembly's entry point and the programs it runs as a child process (<see cref="ChildProcess"/>),
/// for tests that must kill a process mid-run or run what ends its process on its own terms. Test runners never call Main; only <see cref="Start"/> does.
/// </summary>
public static class ChildPrograms
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        "pipeline-start" when args.Length == 4 => PipelineChild.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture)),
        "bounded-config" when args.Length == 3 => BoundedConfigChild.Run(args[1], args[2]),
        "image-cache" when args.Length == 4 => ImageCacheChild.Run(args[1], args[2], args[3]),
        "web-view" when args.Length == 2 => Widgets.WebViewChild.Run(args[1]),
        _ => 2,
    };

    public static Process Start(params string[] args) => ChildProcess.Start(typeof(ChildPrograms).Assembly, args);
}
