using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.Analytics.Facebook.Client;

/// <summary>
/// The Facebook library's entry points for scripts: start-up, app activation, login and logout, app events,
/// and the app links (<see cref="Mobile"/>). Every call goes to the library the analytics start-up made
/// (<see cref="AnalyticsBoot"/>); callbacks come on the main thread.
/// </summary>
public static class FB
{
    private static IFacebookClient? _client;

    public static bool IsInitialized => Client.IsInitialized;

    public static bool IsLoggedIn => Client.CurrentAccessToken != null;

    /// <summary>The signed-in user's token, or none.</summary>
    public static AccessToken? CurrentAccessToken => Client.CurrentAccessToken;

    public static string AppId => FacebookSettings.AppId;

    /// <summary>The library; the analytics start-up's unless set (tests).</summary>
    internal static IFacebookClient Client
    {
        get => _client ?? AnalyticsBoot.Vendors?.Facebook ?? throw new InvalidOperationException("the Facebook library is not started (the analytics start-up has not run)");
        set => _client = value;
    }

    /// <summary>Starts the library (once; later calls only call back); <paramref name="onInitComplete"/> runs when it is ready.</summary>
    public static void Init(Action? onInitComplete = null)
    {
        if (!FacebookSettings.IsValidAppId)
        {
            Log.Warning("FB.Init: analytics.facebook.appId is not set to a Facebook app id");
        }

        if (Client.IsInitialized)
        {
            onInitComplete?.Invoke();
            return;
        }

        Client.Init(onInitComplete ?? (() => { }));
    }

    public static void ActivateApp() => Client.ActivateApp();

    /// <summary>Asks the user to sign in, granting <paramref name="permissions"/> to read; <paramref name="callback"/> gets the result.</summary>
    public static void LogInWithReadPermissions(IEnumerable<string>? permissions, Action<LoginResult> callback) =>
        Client.LogIn([.. permissions ?? ["public_profile"]], publish: false, Guard(callback));

    /// <summary>Asks the user to sign in, granting <paramref name="permissions"/> to publish.</summary>
    public static void LogInWithPublishPermissions(IEnumerable<string>? permissions, Action<LoginResult> callback) =>
        Client.LogIn([.. permissions ?? []], publish: true, Guard(callback));

    public static void LogOut() => Client.LogOut();

    /// <summary>An app event, with a value to sum when given; parameter values go as they are.</summary>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, ParameterMap? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        Client.LogAppEvent(logEvent, valueToSum, parameters);
    }

    public static void LogPurchase(float logPurchase, string currency = "USD", ParameterMap? parameters = null) =>
        Client.LogPurchase(logPurchase, currency, parameters);

    /// <summary>The app link the game was opened with (the deferred one, as the library answers it).</summary>
    public static void GetAppLink(Action<AppLinkResult> callback) => Client.FetchDeferredAppLinkData(Guard(callback));

    private static Action<T> Guard<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return result =>
        {
            try
            {
                callback(result);
            }
            catch (Exception e)
            {
                Log.Exception("FB callback", e);
            }
        };
    }

    /// <summary>The library's calls for mobile apps.</summary>
    public static class Mobile
    {
        /// <summary>Asks for the deferred app link (the link that brought the user to install the game).</summary>
        public static void FetchDeferredAppLinkData(Action<AppLinkResult> callback) => Client.FetchDeferredAppLinkData(Guard(callback));
    }
}
