namespace Marlow.Shell.Analytics.Facebook;

/// <summary>The hub events Facebook does not receive, the OS-version event (under whatever name it has now) included.</summary>
public sealed class EventFliter
{
    public const string TAG = "EventFliter";

    private readonly List<string> discardEventName =
    [
        SecondEventName.TutorialBegin,
        SecondEventName.JoinGroup,
        SecondEventName.EarnVirtualCurrency,
    ];

    public bool IsDiscard(string eventName)
    {
        var discard = discardEventName.Contains(eventName) || eventName == StandardEventName.PlatformVersionAbove;
        UniformLogger.Info(TAG, ParameterText.Format("ADVendorFacebook IsDiscard {0} in {1}", eventName, discard));
        return discard;
    }
}
