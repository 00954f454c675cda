using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>The OS-version event under its current name, without parameters.</summary>
public sealed class PlatformVersionAboveEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "PlatformVersionAboveEventTracker";

    public PlatformVersionAboveEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendStandardEvent(TAG, StandardEventName.PlatformVersionAbove);

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
