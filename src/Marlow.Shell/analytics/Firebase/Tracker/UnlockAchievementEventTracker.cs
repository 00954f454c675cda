using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>"unlock_achievement" as the predefined unlock-achievement event with the achievement id.</summary>
public sealed class UnlockAchievementEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "UnlockAchievementEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.UnlockAchievementAchievementId] = FirebaseNames.ParameterAchievementId,
    };

    public UnlockAchievementEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, FirebaseNames.EventUnlockAchievement, customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
