using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"tutorial_complete" as "fb_mobile_tutorial_completion" with content, content id and success.</summary>
public sealed class CompleteTutorialEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "CompleteTutorialEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.TutorialCompleteContent] = "fb_content",
        [SecondEventParam.TutorialCompleteContentId] = "fb_content_id",
        [SecondEventParam.TutorialCompleteSuccess] = "fb_success",
    };

    private readonly List<string> discardParamsName =
    [
        SecondEventParam.TutorialCompleteUserId,
    ];

    public CompleteTutorialEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, "fb_mobile_tutorial_completion", customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => discardParamsName;
}
