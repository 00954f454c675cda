using System.Collections.Concurrent;
using Marlow.Engine.Diagnostics;

namespace Marlow.Tools.Tests.Support;

/// <summary>Collects log lines written while it is alive (from every thread, so tests filter by content).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogEntry entry) => _lines.Enqueue(entry.Message);
}
