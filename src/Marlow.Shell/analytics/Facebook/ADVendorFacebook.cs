using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics.Facebook.Client;
using Marlow.Shell.Analytics.Facebook.Tracker;

namespace Marlow.Shell.Analytics.Facebook;

/// <summary>
/// Facebook app events: drops the events of its filter, translates the known ones through its trackers and
/// sends any other as a custom event with the hub's parameters as they are. Reports app activation and relays
/// the deferred app link to the scripts as G_FBDeepLink.
/// </summary>
public sealed class ADVendorFacebook : ADVendor
{
    public const string TAG = "ADVendorFacebook";

    private readonly EventFliter eventFliter = new();
    private readonly Dictionary<string, IEventTracker> SecondEventTracker;
    private readonly Dictionary<string, IEventTracker> StandardEventTracker;
    private readonly IFacebookClient client;
    private readonly IAnalyticsEvents events;

    public ADVendorFacebook(IFacebookClient client, IAnalyticsEvents events)
    {
        this.client = client;
        this.events = events;
        SecondEventTracker = new(StringComparer.Ordinal)
        {
            [SecondEventName.LevelUp] = new AchieveLevelEventTracker(client),
            [SecondEventName.CompleteRegistration] = new CompleteRegistrationEventTracker(client),
            [SecondEventName.TutorialComplete] = new CompleteTutorialEventTracker(client),
            [SecondEventName.Purchase] = new PurchaseEventTracker(client),
            [SecondEventName.SpendVirtualCurrency] = new SpendCreditsEventTracker(client),
            [SecondEventName.UnlockedAchievement] = new UnlockAchievementEventTracker(client),
            [SecondEventName.AdClick] = new AdClickEventTracker(client),
            [SecondEventName.AdImpression] = new AdImpressionEventTracker(client),
        };
        StandardEventTracker = new(StringComparer.Ordinal)
        {
            [StandardEventName.SignUp] = new SignUpEventTracker(client),
            [StandardEventName.Launch] = new LaunchEventTracker(client),
            [StandardEventName.Day2Retention] = new Day2RetentionEventTracker(client),
            // Keyed by the name at construction; the filter drops the OS-version event under any name anyway.
            [StandardEventName.PlatformVersionAbove] = new PlatformVersionAboveEventTracker(client),
        };
    }

    /// <summary>Starts the library unless it is running already; either way reports activation and asks for
    /// the deferred app link. The game identifier is not used.</summary>
    public void Initialize(string gameId)
    {
        UniformLogger.Info(TAG, "ADVendorFacebook Init");
        if (client.IsInitialized)
        {
            UniformLogger.Info(TAG, "FB.IsInitialized");
            client.ActivateApp();
            FBDeepLink();
            return;
        }

        client.Init(() =>
        {
            UniformLogger.Info(TAG, "FB.Init OK");
            client.ActivateApp();
            FBDeepLink();
        });
    }

    public void SendEvent(string name, ParameterMap? customParams)
    {
        UniformLogger.Info(TAG, "ADVendorFacebook SendEvent");
        if (eventFliter.IsDiscard(name))
        {
            UniformLogger.Info(TAG, "ADVendorFacebook " + name + " is discard");
            return;
        }

        var isSecond = SecondEventTracker.TryGetValue(name, out var second);
        UniformLogger.Info(TAG, ParameterText.Format("ADVendorFacebook {0} is SecondEvent: {1}", name, isSecond));
        if (isSecond)
        {
            second!.SendEvent(customParams);
        }
        else if (StandardEventTracker.TryGetValue(name, out var standard))
        {
            standard.SendEvent(customParams);
        }
        else
        {
            TrackInternal(name, CopyParams(customParams));
        }
    }

    public void TrackUninstall(string customParam)
    {
    }

    /// <summary>Asks for the deferred app link and raises G_FBDeepLink with the answer as its only value.</summary>
    public void FBDeepLink()
    {
        Log.Info("--------------------*************--------------" + AnalyticsDevice.AbsoluteUrl);
        client.FetchDeferredAppLinkData(result =>
        {
            Log.Info("--------------------*************-------------- FetchDeferredAppLinkData     " + result.Url + "           " + result.TargetUrl);
            events.Raise(AnalyticsEventIds.G_FBDeepLink, result);
        });
    }

    private static ParameterMap CopyParams(ParameterMap? customParams) => customParams == null ? [] : new ParameterMap(customParams);

    private void TrackInternal(string name, ParameterMap extraInfos)
    {
        UniformLogger.Info(TAG, "ADVendorFacebook send custom event:" + name);
        foreach (var (key, value) in extraInfos)
        {
            UniformLogger.Info(TAG, ParameterText.Format("ADVendorFacebook send custom event:{0}, {1}:{2}", name, key, value));
        }

        client.LogAppEvent(name, null, extraInfos);
    }
}
