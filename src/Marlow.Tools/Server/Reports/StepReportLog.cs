using Marlow.Engine.Diagnostics;

namespace Marlow.Tools.Server.Reports;

/// <summary>The step reports received since start (or the last <see cref="Clear"/>), in arrival order. Thread-safe.</summary>
public sealed class StepReportLog
{
    private readonly object _gate = new();
    private readonly List<StepReport> _reports = [];

    /// <summary>Raised for each report, on the request's thread.</summary>
    public event Action<StepReport>? Received;

    public IReadOnlyList<StepReport> Reports
    {
        get { lock (_gate) return _reports.ToArray(); }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _reports.Clear();
        }
    }

    internal void Add(StepReport report)
    {
        lock (_gate)
        {
            _reports.Add(report);
        }

        Log.Info($"devserver: step report {report.StepId} uuid={report.Uuid} appVer={report.AppVer} os={report.Os}");
        Received?.Invoke(report);
    }
}
