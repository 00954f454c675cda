using System.Collections.Concurrent;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Tests.Analytics.Support;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogCapture() => Log.MessageReceived += _entries.Enqueue;

    public IReadOnlyList<LogEntry> Entries => [.. _entries];

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);

    public void Dispose() => Log.MessageReceived -= _entries.Enqueue;
}
