using BenchmarkDotNet.Running;

namespace Marlow.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // The bridge cases are interleaved in one process, which BenchmarkDotNet's process per case cannot do.
        if (args.Length > 0 && args[0] == "bridge")
        {
            Lua.BridgeBench.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
