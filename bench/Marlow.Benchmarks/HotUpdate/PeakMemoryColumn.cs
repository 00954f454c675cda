using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Marlow.Benchmarks.HotUpdate;

/// <summary>
/// How far the resident memory of the process that ran a benchmark case rose above its idle state: the case
/// marks the idle point at the end of its set-up (<see cref="MarkIdle"/>, which also restarts the kernel's peak
/// count on Linux) and writes the peak at its clean-up (<see cref="Record"/>). So the column shows what the
/// measured work itself kept resident, not the harness (runtime, benchmark host, test data).
/// </summary>
public sealed class PeakMemoryColumn : IColumn
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "marlow-bench-peak");
    private static long s_idle;

    public string Id => nameof(PeakMemoryColumn);

    public string ColumnName => "Peak RSS rise";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Size;

    public string Legend => "Peak resident memory of the benchmark's process above its resident memory at the end of the set-up, in MB";

    /// <summary>Called by the benchmark process when its set-up is done: the resident memory from which the rise is counted.</summary>
    public static void MarkIdle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        s_idle = self.WorkingSet64;
        try
        {
            // "5" resets the peak resident set size (VmHWM) to the current size.
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or not allowed: the peak then also counts what the set-up held before.
        }
    }

    /// <summary>Called by the benchmark process at its clean-up: keeps its peak's rise for the column (parameter values joined by "_").</summary>
    public static void Record(string method, string parameters)
    {
        Directory.CreateDirectory(Folder);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var rise = Math.Max(0, self.PeakWorkingSet64 - s_idle);
        File.WriteAllText(Path.Combine(Folder, Key(method, parameters)), rise.ToString(CultureInfo.InvariantCulture));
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
