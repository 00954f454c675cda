namespace Marlow.Shell.Analytics.Firebase;

/// <summary>The hub events Firebase does not receive.</summary>
public sealed class EventFliter
{
    public const string TAG = "EventFliter";

    private readonly List<string> discardEventName =
    [
        SecondEventName.Purchase,
        SecondEventName.CompleteRegistration,
        SecondEventName.AdClick,
        SecondEventName.AdImpression,
    ];

    public bool IsDiscard(string eventName)
    {
        var discard = discardEventName.Contains(eventName);
        UniformLogger.Info(TAG, ParameterText.Format("ADVendorFirebase IsDiscard {0} in {1}", eventName, discard));
        return discard;
    }
}
