using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Marlow.Benchmarks.Lpeg;

/// <summary>
/// Our time over Debian's for a pattern, divided by the same ratio of the "plain" row (a Lua loop without
/// lpeg on both sides): the comparison of the two lpeg implementations without the difference between the two
/// Lua builds they run on. Shown on our rows; 1.00 on the plain row itself.
/// </summary>
public sealed class NetOfControlColumn : IColumn
{
    private const string Control = "plain";

    public string Id => nameof(NetOfControlColumn);

    public string ColumnName => "Ratio net of plain";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "(ours / Debian's) for the pattern divided by (ours / Debian's) for the plain Lua loop";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(LpegVersusDebianBenchmarks.MarlowLpeg))
        {
            return "-";
        }

        var pattern = Pattern(benchmarkCase);
        var net = Ratio(summary, pattern) / Ratio(summary, Control);
        return double.IsFinite(net) ? net.ToString("0.00", CultureInfo.InvariantCulture) : "?";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    private static string? Pattern(BenchmarkCase benchmarkCase) => benchmarkCase.Parameters[nameof(LpegVersusDebianBenchmarks.Pattern)]?.ToString();

    private static double Ratio(Summary summary, string? pattern) =>
        Mean(summary, nameof(LpegVersusDebianBenchmarks.MarlowLpeg), pattern) / Mean(summary, nameof(LpegVersusDebianBenchmarks.DebianLpeg), pattern);

    private static double Mean(Summary summary, string method, string? pattern) =>
        summary.Reports
            .Where(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method && Pattern(r.BenchmarkCase) == pattern)
            .Select(r => r.ResultStatistics?.Mean ?? double.NaN)
            .DefaultIfEmpty(double.NaN)
            .First();
}
