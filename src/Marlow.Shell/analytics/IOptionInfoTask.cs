namespace Marlow.Shell.Analytics;

/// <summary>Optional adapter extra: the analytics instance identifier, added to the launch event.</summary>
public interface IOptionInfoTask
{
    /// <summary>Requests the identifier; <paramref name="continuation"/> runs on the main thread with the
    /// finished request (a faulted request carries no identifier).</summary>
    void GetFirebaseAnalyticsInstanceId(Action<Task<string>> continuation);
}
