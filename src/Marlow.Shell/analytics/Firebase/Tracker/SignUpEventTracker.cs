using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>"SIGN_UP" with its own single parameter, the predefined method "guest"; the hub's parameters are ignored.</summary>
public sealed class SignUpEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "SignUpEventTracker";

    public SignUpEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams)
    {
        UniformLogger.Info(TAG, Prefix + " send standard event:" + StandardEventName.SignUp);
        var parameters = new ParameterMap { [FirebaseNames.ParameterMethod] = "guest" };
        Log.Info("SignUpEventTracker+++++++++++    " + (Client.HasDefaultInstance ? "False" : "True"));
        Client.LogEvent(StandardEventName.SignUp, GenerateParameters(parameters));
    }

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
