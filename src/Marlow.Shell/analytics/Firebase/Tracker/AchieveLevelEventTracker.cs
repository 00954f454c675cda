using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>"level_up" as the predefined level-up event with the character and the level.</summary>
public sealed class AchieveLevelEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "AchieveLevelEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.LevelUpCharacter] = FirebaseNames.ParameterCharacter,
        [SecondEventParam.LevelUpLevel] = FirebaseNames.ParameterLevel,
    };

    public AchieveLevelEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, FirebaseNames.EventLevelUp, customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
