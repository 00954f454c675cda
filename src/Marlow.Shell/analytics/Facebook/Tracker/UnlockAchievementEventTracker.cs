using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"unlock_achievement" as "fb_mobile_achievement_unlocked" with the achievement as description.</summary>
public sealed class UnlockAchievementEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "UnlockAchievementEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.UnlockAchievementAchievementId] = "fb_description",
    };

    public UnlockAchievementEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, "fb_mobile_achievement_unlocked", customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
