using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"complete_registration" as "fb_mobile_complete_registration" with the registration method.</summary>
public sealed class CompleteRegistrationEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "CompleteRegistrationEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.CompleteRegistrationMethod] = "fb_registration_method",
    };

    public CompleteRegistrationEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, "fb_mobile_complete_registration", customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
