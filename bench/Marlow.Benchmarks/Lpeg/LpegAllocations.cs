using System.Globalization;

namespace Marlow.Benchmarks.Lpeg;

/// <summary>
/// Managed memory our lpeg allocates while matching the benchmark's 1 MB subjects (the Lua values the
/// captures make are Lua's garbage, not counted here): bytes per match, bytes per subject byte, and the
/// collections of each generation per 1 000 matches. The "plain" row (a Lua loop without lpeg) is the
/// control: what the harness itself allocates per call.
/// Run: <c>dotnet run -c Release --project bench/Marlow.Benchmarks -- lpeg-allocations [MATCHES]</c>.
/// </summary>
public static class LpegAllocations
{
    public static void Run(string[] args)
    {
        var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        using var session = new LpegSession();
        Console.WriteLine($"lpeg allocations: {matches} matches of each {LpegBenchmarkScript.SubjectSize:N0}-byte subject after 3 warm-up matches");
        Console.WriteLine();
        Console.WriteLine($"| {"pattern",-8} | {"managed B/match",16} | {"B per subject byte",18} | {"gen0/1000",9} | {"gen1/1000",9} | {"gen2/1000",9} |");
        Console.WriteLine($"|{new string('-', 10)}|{new string('-', 18)}|{new string('-', 20)}|{new string('-', 11)}|{new string('-', 11)}|{new string('-', 11)}|");
        foreach (var pattern in new[] { "csv", "ident", "parens", "plain" })
        {
            for (var i = 0; i < 3; i++)
            {
                session.Run(pattern);
            }

            var collections = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < matches; i++)
            {
                session.Run(pattern);
            }

            var perMatch = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)matches;
            var per1000 = collections.Select((c, g) => (GC.CollectionCount(g) - c) * 1000.0 / matches).ToArray();
            Console.WriteLine($"| {pattern,-8} | {perMatch,16:N0} | {perMatch / LpegBenchmarkScript.SubjectSize,18:F3} | {per1000[0],9:F0} | {per1000[1],9:F0} | {per1000[2],9:F0} |");
        }
    }
}
