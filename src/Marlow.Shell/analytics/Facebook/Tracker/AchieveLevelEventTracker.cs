using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"level_up" as "fb_mobile_level_achieved" with the level only.</summary>
public sealed class AchieveLevelEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "AchieveLevelEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.LevelUpLevel] = "fb_level",
    };

    private readonly List<string> discardParamsName =
    [
        SecondEventParam.LevelUpCharacter,
    ];

    public AchieveLevelEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, "fb_mobile_level_achieved", customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => discardParamsName;
}
