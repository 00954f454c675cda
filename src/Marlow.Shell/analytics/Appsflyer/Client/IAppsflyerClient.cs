namespace Marlow.Shell.Analytics.Appsflyer.Client;

/// <summary>The calls the shell makes on the AppsFlyer attribution library.</summary>
public interface IAppsflyerClient
{
    /// <summary>Prepares the library (no conversion-data listener).</summary>
    void InitSDK(string devKey, string appID);

    void SetIsDebug(bool shouldEnable);

    void SetCustomerUserId(string id);

    /// <summary>Begins measurement.</summary>
    void StartSDK();

    /// <summary>Sends an in-app event; values are text.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    /// <summary>Hands over the device token the uninstall measurement uses.</summary>
    void UpdateServerUninstallToken(string token);
}
