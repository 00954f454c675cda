using Marlow.Shell.Analytics.Journal;

namespace Marlow.Shell.Analytics.Appsflyer.Client;

/// <summary>The AppsFlyer library on the desktop: every call is recorded in the journal, the developer key and
/// the uninstall token masked (they are credentials and the journal may be forwarded).</summary>
public sealed class DesktopAppsflyerClient(VendorJournal journal) : IAppsflyerClient
{
    public VendorJournal Journal => journal;

    public void InitSDK(string devKey, string appID) =>
        journal.Record("InitSDK", ("devKey", SecretText.Mask(devKey)), ("appID", appID));

    public void SetIsDebug(bool shouldEnable) => journal.Record("SetIsDebug", ("shouldEnable", shouldEnable));

    public void SetCustomerUserId(string id) => journal.Record("SetCustomerUserId", ("id", id));

    public void StartSDK() => journal.Record("StartSDK");

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) =>
        journal.Record("SendEvent", ("eventName", eventName), ("eventValues", eventValues));

    public void UpdateServerUninstallToken(string token) =>
        journal.Record("UpdateServerUninstallToken", ("token", SecretText.Mask(token)));
}
