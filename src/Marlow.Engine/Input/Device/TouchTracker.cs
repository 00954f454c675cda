namespace Marlow.Engine.Rendering.Input;

/// <summary>
/// Turns the touch points a device reports each frame into began, moved and ended events by comparing
/// them with the previous frame's points (by id).
/// </summary>
public sealed class TouchTracker
{
    private Dictionary<int, TouchPoint> _previous = [];
    private Dictionary<int, TouchPoint> _spare = [];

    public IReadOnlyCollection<TouchPoint> Current => _previous.Values;

    /// <summary>Compares this frame's points with the last ones and appends the events to <paramref name="events"/>.</summary>
    public void Update(ReadOnlySpan<TouchPoint> points, List<InputEvent> events)
    {
        var current = _spare;
        current.Clear();
        foreach (var p in points)
        {
            current[p.Id] = p;
            if (!_previous.TryGetValue(p.Id, out var before))
            {
                events.Add(new TouchInputEvent(p.Id, TouchPhase.Began, p.X, p.Y));
            }
            else if (before.X != p.X || before.Y != p.Y)
            {
                events.Add(new TouchInputEvent(p.Id, TouchPhase.Moved, p.X, p.Y));
            }
        }

        foreach (var (id, before) in _previous)
        {
            if (!current.ContainsKey(id))
            {
                events.Add(new TouchInputEvent(id, TouchPhase.Ended, before.X, before.Y));
            }
        }

        (_previous, _spare) = (current, _previous);
    }
}
