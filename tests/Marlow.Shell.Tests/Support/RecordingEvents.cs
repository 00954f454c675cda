using Marlow.Shell.Analytics;

namespace Marlow.Shell.Tests.Analytics.Support;

/// <summary>Stands in for the event bus: keeps every raised event.</summary>
public sealed class RecordingEvents : IAnalyticsEvents
{
    public List<(int Id, object?[] Args)> Raised { get; } = [];

    public void Raise(int eventId, params object?[] args) => Raised.Add((eventId, args));
}
