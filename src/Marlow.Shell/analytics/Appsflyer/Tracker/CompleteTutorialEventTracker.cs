using Marlow.Shell.Analytics.Appsflyer.Client;

namespace Marlow.Shell.Analytics.Appsflyer.Tracker;

/// <summary>"tutorial_complete" as "af_tutorial_completion" with the user id only.</summary>
public sealed class CompleteTutorialEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "CompleteTutorialEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.TutorialCompleteUserId] = "userid",
    };

    private readonly List<string> discardParamsName =
    [
        SecondEventParam.TutorialCompleteContent,
        SecondEventParam.TutorialCompleteSuccess,
        SecondEventParam.TutorialCompleteContentId,
    ];

    public CompleteTutorialEventTracker(IAppsflyerClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, "af_tutorial_completion", customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => discardParamsName;
}
