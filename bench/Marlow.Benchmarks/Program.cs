using BenchmarkDotNet.Running;
using Marlow.Benchmarks.HotUpdate;

namespace Marlow.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Runs that must interleave their contenders in one process are plain programs, not BenchmarkDotNet cases.
        switch (args.FirstOrDefault())
        {
            case "download-vs-curl":
                return DownloadVersusCurl.Run(args[1..]);
            case "lpeg-allocations":
                Lpeg.LpegAllocations.Run(args[1..]);
                return 0;
            case "bridge":
                Lua.BridgeBench.Run(args[1..]);
                return 0;
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
