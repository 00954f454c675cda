using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>"earn_virtual_currency" as the predefined earn-virtual-currency event with the currency name, value and currency.</summary>
public sealed class EarnVirtualCurrencyEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "EarnVirtualCurrencyEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.EarnVirtualCurrencyCurrencyName] = FirebaseNames.ParameterVirtualCurrencyName,
        [SecondEventParam.EarnVirtualCurrencyValue] = FirebaseNames.ParameterValue,
        [SecondEventParam.EarnVirtualCurrencyCurrency] = FirebaseNames.ParameterCurrency,
    };

    public EarnVirtualCurrencyEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams) => SendSecondEvent(TAG, FirebaseNames.EventEarnVirtualCurrency, customParams);

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
