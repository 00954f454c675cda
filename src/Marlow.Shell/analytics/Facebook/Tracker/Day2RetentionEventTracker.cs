using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"DAY2_RETENTION" under its own name, without parameters.</summary>
public sealed class Day2RetentionEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "Day2RetentionEventTracker";

    public Day2RetentionEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendStandardEvent(TAG, StandardEventName.Day2Retention);

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
