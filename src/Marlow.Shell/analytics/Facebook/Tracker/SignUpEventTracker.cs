using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"SIGN_UP" under its own name, without parameters.</summary>
public sealed class SignUpEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "SignUpEventTracker";

    public SignUpEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendStandardEvent(TAG, StandardEventName.SignUp);

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
