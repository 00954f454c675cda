using System.Text.Json.Nodes;

namespace Marlow.Tools.Server.Analytics;

/// <summary>
/// The vendor journal lines players posted (what their analytics clients were asked to do), newest last; the
/// oldest give way past <see cref="Capacity"/>. Thread-safe.
/// </summary>
public sealed class AnalyticsLog
{
    public const int Capacity = 2000;

    private readonly object _gate = new();
    private readonly Queue<JsonObject> _lines = new();

    /// <summary>Raised for each line, on the request's thread.</summary>
    public event Action<JsonObject>? Received;

    /// <summary>Copies of the kept lines, oldest first.</summary>
    public IReadOnlyList<JsonObject> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.Select(l => (JsonObject)l.DeepClone()).ToArray();
            }
        }
    }

    public void Add(JsonObject line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > Capacity)
            {
                _lines.Dequeue();
            }
        }

        Received?.Invoke(line);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}
