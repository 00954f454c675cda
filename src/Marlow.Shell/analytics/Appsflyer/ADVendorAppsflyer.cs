using Marlow.Shell.Analytics.Appsflyer.Client;
using Marlow.Shell.Analytics.Appsflyer.Tracker;

namespace Marlow.Shell.Analytics.Appsflyer;

/// <summary>
/// AppsFlyer attribution: drops every second event but the tutorial completion (its one tracker) and sends
/// the rest as in-app events with text values. Receives the uninstall token.
/// </summary>
public sealed class ADVendorAppsflyer : ADVendor
{
    public const string TAG = "ADVendorAppsflyer";

    private readonly EventFliter eventFliter = new();
    private readonly Dictionary<string, IEventTracker> SecondEventTracker;
    private readonly IAppsflyerClient client;
    private readonly string devKey;
    private readonly string appID;
    private bool shouldEnable;

    /// <param name="devKey">The developer key (a setting; a credential, never logged in full).</param>
    /// <param name="appID">The app's store identifier (a setting).</param>
    public ADVendorAppsflyer(IAppsflyerClient client, string devKey, string appID)
    {
        this.client = client;
        this.devKey = devKey ?? "";
        this.appID = appID ?? "";
        SecondEventTracker = new(StringComparer.Ordinal)
        {
            [SecondEventName.TutorialComplete] = new CompleteTutorialEventTracker(client),
        };
    }

    /// <summary>The library's debug mode, applied at <see cref="Initialize"/>.</summary>
    public void SetIsDebug(bool shouldEnable) => this.shouldEnable = shouldEnable;

    /// <summary>Starts the library with the key, the store id, the debug flag and the customer user id
    /// {"g_id":"<paramref name="gameId"/>"}.</summary>
    public void Initialize(string gameId)
    {
        UniformLogger.Info(TAG, "ADVendorAppsflyer Init");
        client.InitSDK(devKey, appID);
        client.SetIsDebug(shouldEnable);
        var customerUserId = "{\"g_id\":\"" + gameId + "\"}";
        UniformLogger.Info(TAG, "ADVendorAppsflyer CustomerUserId:" + customerUserId);
        client.SetCustomerUserId(customerUserId);
        client.StartSDK();
    }

    public void SendEvent(string name, ParameterMap? customParams)
    {
        UniformLogger.Info(TAG, "ADVendorAppsflyer SendEvent");
        if (eventFliter.IsDiscard(name))
        {
            UniformLogger.Info(TAG, "ADVendorAppsflyer " + name + " is discard");
            return;
        }

        var isSecond = SecondEventTracker.TryGetValue(name, out var second);
        UniformLogger.Info(TAG, ParameterText.Format("ADVendorAppsflyer {0} is SecondEvent: {1}", name, isSecond));
        if (isSecond)
        {
            second!.SendEvent(customParams);
        }
        else
        {
            Track(name, customParams);
        }
    }

    public void TrackUninstall(string customParam)
    {
        UniformLogger.Info(TAG, "ADVendorAppsflyer TrackUninstall:" + SecretText.Mask(customParam));
        client.UpdateServerUninstallToken(customParam);
    }

    private void Track(string name, ParameterMap? extraInfos)
    {
        UniformLogger.Info(TAG, "ADVendorAppsflyer send custom event:" + name);
        var values = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in extraInfos ?? [])
        {
            var text = ParameterText.Of(value);
            UniformLogger.Info(TAG, ParameterText.Format("ADVendorAppsflyer send custom event:{0}, {1}:{2}", name, key, text));
            values[key] = text;
        }

        client.SendEvent(name, values);
    }
}
