using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>"join_group" as the predefined join-group event with the group id.</summary>
public sealed class JoinGroupEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.JoinGroupGroupId] = FirebaseNames.ParameterGroupId,
    };

    public JoinGroupEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, FirebaseNames.EventJoinGroup, customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
