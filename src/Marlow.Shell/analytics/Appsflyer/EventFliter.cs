namespace Marlow.Shell.Analytics.Appsflyer;

/// <summary>The hub events AppsFlyer does not receive: every second event except the tutorial completion.</summary>
public sealed class EventFliter
{
    public const string TAG = "EventFliter";

    private readonly List<string> discardEventName =
    [
        SecondEventName.Purchase,
        SecondEventName.CompleteRegistration,
        SecondEventName.LevelUp,
        SecondEventName.TutorialBegin,
        SecondEventName.JoinGroup,
        SecondEventName.UnlockedAchievement,
        SecondEventName.AdClick,
        SecondEventName.AdImpression,
        SecondEventName.EarnVirtualCurrency,
        SecondEventName.SpendVirtualCurrency,
    ];

    public bool IsDiscard(string eventName)
    {
        var discard = discardEventName.Contains(eventName);
        UniformLogger.Info(TAG, ParameterText.Format("ADVendorAppsflyer IsDiscard {0} in {1}", eventName, discard));
        return discard;
    }
}
