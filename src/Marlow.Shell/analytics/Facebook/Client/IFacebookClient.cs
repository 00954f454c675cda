namespace Marlow.Shell.Analytics.Facebook.Client;

/// <summary>The calls the shell makes on the Facebook app-events library.</summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }

    /// <summary>Starts the library; <paramref name="onInitComplete"/> runs on the main thread when it is ready.</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports that the application became active.</summary>
    void ActivateApp();

    /// <summary>Logs an app event, with or without a value to sum; parameter values go as they are.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, ParameterMap? parameters);

    /// <summary>Reports a purchase.</summary>
    void LogPurchase(float logPurchase, string currency, ParameterMap? parameters);

    /// <summary>Asks for the deferred app link; <paramref name="callback"/> runs on the main thread with it.</summary>
    void FetchDeferredAppLinkData(Action<AppLinkResult> callback);

    /// <summary>The signed-in user's token, or none.</summary>
    AccessToken? CurrentAccessToken { get; }

    /// <summary>Asks the user to sign in granting <paramref name="permissions"/> (to publish, or to read); <paramref name="callback"/> runs on the main thread with the result.</summary>
    void LogIn(IReadOnlyList<string> permissions, bool publish, Action<LoginResult> callback);

    /// <summary>Forgets the signed-in user.</summary>
    void LogOut();
}
