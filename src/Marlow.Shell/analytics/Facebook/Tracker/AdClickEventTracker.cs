using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"ad_click" as "AdClick" with the ad type.</summary>
public sealed class AdClickEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "AdClickEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.AdClickAdType] = "ad_type",
    };

    public AdClickEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, "AdClick", customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
