using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>The OS-version event under its current name, without parameters.</summary>
public sealed class PlatformVersionAboveEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "PlatformVersionAboveEventTracker";

    public PlatformVersionAboveEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendStandardEvent(TAG, StandardEventName.PlatformVersionAbove);

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
