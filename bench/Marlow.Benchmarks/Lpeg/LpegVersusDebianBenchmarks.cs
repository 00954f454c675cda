using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Marlow.Benchmarks.Lpeg;

/// <summary>
/// Matching a 1 MB subject with a CSV splitter, an identifier scanner and a balanced-parentheses grammar:
/// our lpeg (in-process) against Debian's LPeg in a lua5.4 process on the same data, measured in the same
/// run (the Ratio column is ours / Debian's). A request to lua5.4 costs a pipe round trip of a few
/// microseconds, against milliseconds of matching. The "plain" row runs a Lua loop without lpeg on both sides:
/// dividing a pattern's ratio by it nets out the difference between our Lua build and Debian's (the column
/// "Ratio net of plain"). Needs lua5.4 and lua-lpeg installed.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class LpegVersusDebianBenchmarks
{
    private LpegSession _ours = null!;
    private DebianLpegProcess _debian = null!;

    [Params("csv", "ident", "parens", "plain")]
    public string Pattern { get; set; } = "csv";

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LpegSession();
        _debian = new DebianLpegProcess();
        var mine = _ours.Run(Pattern);
        var theirs = _debian.Request(Pattern);
        if (mine != theirs)
        {
            throw new InvalidOperationException($"{Pattern}: results differ: ours '{mine}', Debian '{theirs}'");
        }

        Console.WriteLine($"// {Pattern}: {mine}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _debian.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string DebianLpeg() => _debian.Request(Pattern);

    [Benchmark]
    public string MarlowLpeg() => _ours.Run(Pattern);

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new NetOfControlColumn());
    }
}
