using Marlow.Shell.Analytics.Journal;

namespace Marlow.Shell.Analytics.Facebook.Client;

/// <summary>
/// The Facebook library on the desktop: every call is recorded in the journal. A deferred app link is answered
/// when one was delivered (<see cref="DeliverDeferredAppLink"/>, from a test, the console or the development
/// server); a request made before any delivery waits for the next one. A login is answered with the login
/// delivered for it (<see cref="DeliverLogin"/>), else with an error: the desktop has no Facebook app to sign in with.
/// </summary>
public sealed class DesktopFacebookClient : IFacebookClient
{
    private readonly object _gate = new();
    private readonly VendorJournal _journal;
    private readonly Action<Action> _postToMainThread;
    private readonly List<Action<AppLinkResult>> _waiting = [];
    private AppLinkResult? _pendingLink;
    private LoginResult? _pendingLogin;
    private volatile AccessToken? _token;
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

    /// <summary>What a desktop login answers when no login was delivered for it.</summary>
    public const string NoLoginError = "Facebook login needs the Facebook app or a browser sign-in, which the desktop player does not have";

    public AccessToken? CurrentAccessToken => _token;

    public void LogIn(IReadOnlyList<string> permissions, bool publish, Action<LoginResult> callback)
    {
        // The permissions asked for are kept; the answer's token never is (it is a credential).
        _journal.Record("LogIn", ("permissions", permissions), ("publish", publish));
        LoginResult? answer;
        lock (_gate)
        {
            answer = _pendingLogin;
            _pendingLogin = null;
        }

        answer ??= new LoginResult(null, Error: NoLoginError);
        if (answer.Succeeded)
        {
            _token = answer.AccessToken;
        }

        _postToMainThread(() => callback(answer));
    }

    public void LogOut()
    {
        _journal.Record("LogOut");
        _token = null;
    }

    /// <summary>The answer of the next login (a sign-in, a cancel or an error). Safe from any thread.</summary>
    public void DeliverLogin(LoginResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        lock (_gate)
        {
            _pendingLogin = result;
        }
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
