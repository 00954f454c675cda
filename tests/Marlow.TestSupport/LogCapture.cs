using System.Collections.Concurrent;
using Marlow.Engine.Diagnostics;
using Xunit;

namespace Marlow.TestSupport;

/// <summary>
/// Collects the engine's log lines while it lives. By default only the lines written on the creating thread
/// are kept, because tests in other classes log at the same time; <c>allThreads: true</c> keeps every
/// thread's lines, for code that logs from worker threads (the test then runs alone or filters by content).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly int? _thread;
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogCapture(bool allThreads = false)
    {
        _thread = allThreads ? null : Environment.CurrentManagedThreadId;
        Log.MessageReceived += OnMessage;
    }

    /// <summary>The lines so far, in the order they were written.</summary>
    public IReadOnlyList<LogEntry> Entries => [.. _entries];

    public IReadOnlyList<string> Lines => _entries.Select(e => e.Message).ToArray();

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public string[] Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public int Count(LogLevel level, string message) => _entries.Count(e => e.Level == level && e.Message == message);

    /// <summary>
    /// The lines that match, once at least one has been written; waits for it, since some lines (a server's
    /// request log, say) are written after the answer has gone out. Fails when none came within the time.
    /// </summary>
    public IReadOnlyList<string> WaitForLines(Func<string, bool> match, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var found = Lines.Where(match).ToArray();
            if (found.Length > 0)
            {
                return found;
            }

            Assert.True(DateTime.UtcNow < until, $"no such log line within {seconds} s");
            Thread.Sleep(10);
        }
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogEntry entry)
    {
        if (_thread == null || Environment.CurrentManagedThreadId == _thread)
        {
            _entries.Enqueue(entry);
        }
    }
}
