using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Tests.Support;

/// <summary>Collects the log lines written on the creating thread while it lives.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = [];

    public LogLines() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public int Count(LogLevel level, string message) => _entries.Count(e => e.Level == level && e.Message == message);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId == _threadId)
        {
            _entries.Add(entry);
        }
    }
}
