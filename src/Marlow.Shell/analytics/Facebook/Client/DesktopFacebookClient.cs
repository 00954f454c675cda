using Marlow.Shell.Analytics.Journal;

namespace Marlow.Shell.Analytics.Facebook.Client;

/// <summary>
/// The Facebook library on the desktop: every call is recorded in the journal. A deferred app link is answered
/// when one was delivered (<see cref="DeliverDeferredAppLink"/>, from a test, the console or the development
/// server); a request made before any delivery waits for the next one.
/// </summary>
public sealed class DesktopFacebookClient : IFacebookClient
{
    private readonly object _gate = new();
    private readonly VendorJournal _journal;
    private readonly Action<Action> _postToMainThread;
    private readonly List<Action<AppLinkResult>> _waiting = [];
    private AppLinkResult? _pendingLink;
    private volatile bool _initialized;

    /// <param name="postToMainThread">Runs callbacks on the main thread (the frame loop's queue).</param>
    public DesktopFacebookClient(VendorJournal journal, Action<Action> postToMainThread)
    {
        _journal = journal;
        _postToMainThread = postToMainThread;
    }

    public VendorJournal Journal => _journal;

    public bool IsInitialized => _initialized;

    public void Init(Action onInitComplete)
    {
        _journal.Record("Init");
        _initialized = true;
        _postToMainThread(onInitComplete);
    }

    public void ActivateApp() => _journal.Record("ActivateApp");

    public void LogAppEvent(string logEvent, float? valueToSum, ParameterMap? parameters) =>
        _journal.Record("LogAppEvent", ("logEvent", logEvent), ("valueToSum", valueToSum), ("parameters", parameters));

    public void LogPurchase(float logPurchase, string currency, ParameterMap? parameters) =>
        _journal.Record("LogPurchase", ("logPurchase", logPurchase), ("currency", currency), ("parameters", parameters));

    public void FetchDeferredAppLinkData(Action<AppLinkResult> callback)
    {
        _journal.Record("FetchDeferredAppLinkData");
        AppLinkResult? link;
        lock (_gate)
        {
            link = _pendingLink;
            _pendingLink = null;
            if (link == null)
            {
                _waiting.Add(callback);
                return;
            }
        }

        _postToMainThread(() => callback(link));
    }

    /// <summary>Delivers a deferred app link: to the requests waiting for one, else to the next request.
    /// Safe from any thread; callbacks run on the main thread.</summary>
    public void DeliverDeferredAppLink(AppLinkResult link)
    {
        ArgumentNullException.ThrowIfNull(link);
        Action<AppLinkResult>[] waiting;
        lock (_gate)
        {
            if (_waiting.Count == 0)
            {
                _pendingLink = link;
                return;
            }

            waiting = [.. _waiting];
            _waiting.Clear();
        }

        foreach (var callback in waiting)
        {
            _postToMainThread(() => callback(link));
        }
    }
}
