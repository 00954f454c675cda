using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>"tutorial_begin" as the predefined tutorial-begin event.</summary>
public sealed class TutorialBeginEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "TutorialBeginEventTracker";

    public TutorialBeginEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, FirebaseNames.EventTutorialBegin, customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
