using System.Collections.Concurrent;
using Marlow.Engine.Diagnostics;

namespace Marlow.Tools.Tests.Support;

/// <summary>Collects log lines written while it is alive (from every thread, so tests filter by content).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>
    /// The lines that match, once at least one has been written; waits for it, since some lines (the request
    /// log) are written after the answer has gone out. Fails when none came within the time.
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

    private void OnMessage(LogEntry entry) => _lines.Enqueue(entry.Message);
}
