using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"LAUNCH" under its own name, without parameters.</summary>
public sealed class LaunchEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "LaunchEventTracker";

    public LaunchEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendStandardEvent(TAG, StandardEventName.Launch);

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
