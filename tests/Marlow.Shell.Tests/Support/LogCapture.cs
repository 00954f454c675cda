using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Tests.Support;

/// <summary>Collects the log lines written on the creating thread while it lives (other tests log in parallel).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogEntry entry)
    {
        if (Environment.CurrentManagedThreadId == _threadId)
        {
            _entries.Add(entry);
        }
    }
}
