namespace Marlow.Shell.Analytics;

/// <summary>
/// Where the adapters raise the notifications meant for the scripts (cloud messages, deferred app links).
/// The boot binds it to the event bus; called on the main thread.
/// </summary>
public interface IAnalyticsEvents
{
    void Raise(int eventId, params object?[] args);
}

/// <summary>Event-bus ids the analytics adapters raise.</summary>
public static class AnalyticsEventIds
{
    /// <summary>A cloud notification arrived; the only value is the message.</summary>
    public const int G_Notice_Call = 60;

    /// <summary>A deferred app link arrived; the only value is the app-link result.</summary>
    public const int G_FBDeepLink = 70;
}
