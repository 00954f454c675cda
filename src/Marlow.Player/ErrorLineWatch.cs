using Marlow.Engine.Diagnostics;

namespace Marlow.Player;

/// <summary>
/// "--fail-on-error": counts the error and exception lines written while the player runs (from any thread)
/// and keeps the first few, so that an unattended run whose scripts failed does not end as a success.
/// </summary>
internal sealed class ErrorLineWatch : IDisposable
{
    private const int Kept = 5;
    private const int KeptLength = 300;

    private readonly List<string> _first = [];
    private int _count;

    public ErrorLineWatch() => Log.MessageReceived += Watch;

    public int Count => Volatile.Read(ref _count);

    /// <summary>The first lines seen (each cut to a few hundred characters).</summary>
    public IReadOnlyList<string> First
    {
        get
        {
            lock (_first)
            {
                return [.. _first];
            }
        }
    }

    public void Dispose() => Log.MessageReceived -= Watch;

    private void Watch(LogEntry entry)
    {
        if (entry.Level < LogLevel.Error)
        {
            return;
        }

        Interlocked.Increment(ref _count);
        lock (_first)
        {
            if (_first.Count < Kept)
            {
                var line = entry.Level == LogLevel.Exception ? "[exception] " + entry.Message : "[error] " + entry.Message;
                _first.Add(line.Length > KeptLength ? line[..KeptLength] + "…" : line);
            }
        }
    }
}
