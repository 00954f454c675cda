namespace Marlow.Shell.Analytics.Firebase.Client;

/// <summary>The calls the shell makes on the Firebase Analytics and Cloud Messaging libraries.</summary>
public interface IFirebaseClient
{
    /// <summary>Checks (and fixes) what the library needs on the device; may complete on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Whether the library has its default application instance.</summary>
    bool HasDefaultInstance { get; }

    void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters);

    /// <summary>Requests the analytics instance identifier; may complete on a worker thread.</summary>
    Task<string> GetAnalyticsInstanceIdAsync();

    /// <summary>The device's messaging registration token arrived (or changed).</summary>
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>A cloud message arrived.</summary>
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}
