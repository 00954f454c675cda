using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>"tutorial_complete" as the predefined tutorial-complete event, without the hub's parameters.</summary>
public sealed class TutorialCompleteEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "";

    private readonly List<string> discardParamsName =
    [
        SecondEventParam.TutorialCompleteContent,
        SecondEventParam.TutorialCompleteSuccess,
        SecondEventParam.TutorialCompleteContentId,
        SecondEventParam.TutorialCompleteUserId,
    ];

    public TutorialCompleteEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, FirebaseNames.EventTutorialComplete, customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => new OrderedDictionary<string, string>();

    public override IReadOnlyList<string> DiscardParamsName() => discardParamsName;
}
