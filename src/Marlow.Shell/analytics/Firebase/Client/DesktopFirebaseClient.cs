using Marlow.Shell.Analytics.Journal;

namespace Marlow.Shell.Analytics.Firebase.Client;

/// <summary>
/// The Firebase libraries on the desktop: every call is recorded in the journal. The dependency check answers
/// with the configured status on a worker thread, as the real library may; without a configured status it
/// waits for <see cref="ResolveDependencies"/>. The registration token is delivered when the first handler
/// subscribes; cloud messages come from <see cref="DeliverMessage"/> (a test, the console or the development
/// server). Notifications are raised on the main thread.
/// </summary>
public sealed class DesktopFirebaseClient : IFirebaseClient
{
    private readonly object _gate = new();
    private readonly VendorJournal _journal;
    private readonly Action<Action> _postToMainThread;
    private readonly DependencyStatus? _dependencyStatus;
    private readonly TaskCompletionSource<DependencyStatus> _resolved = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _instanceId;
    private string? _undeliveredToken;
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private volatile bool _hasDefaultInstance;

    /// <param name="dependencyStatus">What the dependency check answers; null makes it wait for <see cref="ResolveDependencies"/>.</param>
    /// <param name="instanceId">The analytics instance identifier the library reports.</param>
    /// <param name="registrationToken">The messaging token delivered to the first subscriber, or null for none.</param>
    public DesktopFirebaseClient(VendorJournal journal, Action<Action> postToMainThread, DependencyStatus? dependencyStatus,
        string instanceId, string? registrationToken)
    {
        _journal = journal;
        _postToMainThread = postToMainThread;
        _dependencyStatus = dependencyStatus;
        _instanceId = instanceId;
        _undeliveredToken = registrationToken;
    }

    public VendorJournal Journal => _journal;

    public bool HasDefaultInstance => _hasDefaultInstance;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            string? token;
            lock (_gate)
            {
                _tokenReceived += value;
                token = _undeliveredToken;
                _undeliveredToken = null;
            }

            if (token != null)
            {
                DeliverToken(token);
            }
        }
        remove
        {
            lock (_gate)
            {
                _tokenReceived -= value;
            }
        }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate)
            {
                _messageReceived += value;
            }
        }
        remove
        {
            lock (_gate)
            {
                _messageReceived -= value;
            }
        }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        _journal.Record("CheckAndFixDependenciesAsync");
        var check = _dependencyStatus is { } status ? Task.Run(() => status) : _resolved.Task;
        return check.ContinueWith(t =>
        {
            _hasDefaultInstance = t.Result == DependencyStatus.Available;
            return t.Result;
        }, TaskScheduler.Default);
    }

    /// <summary>Answers a dependency check that waits (no status was configured).</summary>
    public void ResolveDependencies(DependencyStatus status) => _resolved.TrySetResult(status);

    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) =>
        _journal.Record("LogEvent", ("name", name), ("parameters", parameters.Select(p => new ParameterMap
        {
            ["name"] = p.Name,
            ["value"] = p.Value,
        }).ToList()));

    public Task<string> GetAnalyticsInstanceIdAsync()
    {
        _journal.Record("GetAnalyticsInstanceIdAsync");
        return Task.FromResult(_instanceId);
    }

    /// <summary>Raises the token notification on the main thread; safe from any thread.</summary>
    public void DeliverToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        _postToMainThread(() =>
        {
            EventHandler<TokenReceivedEventArgs>? handlers;
            lock (_gate)
            {
                handlers = _tokenReceived;
            }

            handlers?.Invoke(this, new TokenReceivedEventArgs(token));
        });
    }

    /// <summary>Raises the message notification on the main thread; safe from any thread.</summary>
    public void DeliverMessage(FirebaseMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _postToMainThread(() =>
        {
            EventHandler<MessageReceivedEventArgs>? handlers;
            lock (_gate)
            {
                handlers = _messageReceived;
            }

            handlers?.Invoke(this, new MessageReceivedEventArgs(message));
        });
    }
}
