using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Marlow.Benchmarks.HotUpdate;

/// <summary>
/// The peak resident memory of the process that ran a benchmark case, as that process wrote it at its global
/// clean-up (<see cref="Record"/>). Every case runs in a process of its own, so the column compares cases.
/// </summary>
public sealed class PeakMemoryColumn : IColumn
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "marlow-bench-peak");

    public string Id => nameof(PeakMemoryColumn);

    public string ColumnName => "Peak RSS";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Peak resident memory of the benchmark's process (VmHWM), in MB";

    /// <summary>Called by the benchmark process: keeps its peak resident memory for the column (parameter values joined by "_").</summary>
    public static void Record(string method, string parameters)
    {
        Directory.CreateDirectory(Folder);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        File.WriteAllText(Path.Combine(Folder, Key(method, parameters)), self.PeakWorkingSet64.ToString(CultureInfo.InvariantCulture));
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var parameters = string.Join("_", benchmarkCase.Parameters.Items.Select(i => i.Value?.ToString()));
        var path = Path.Combine(Folder, Key(benchmarkCase.Descriptor.WorkloadMethod.Name, parameters));
        return File.Exists(path) && long.TryParse(File.ReadAllText(path), CultureInfo.InvariantCulture, out var bytes)
            ? (bytes / 1e6).ToString("N1", CultureInfo.InvariantCulture) + " MB"
            : "-";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    private static string Key(string method, string parameters) =>
        string.Concat((method + "_" + parameters).Select(c => char.IsLetterOrDigit(c) ? c : '_'));
}
