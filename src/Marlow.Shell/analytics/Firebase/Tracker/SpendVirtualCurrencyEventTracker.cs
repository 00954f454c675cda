using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>
/// "spend_virtual_currency" as the predefined spend-virtual-currency event with the currency name, item name,
/// value and the currency "USD". The currency is written into the caller's own map, so later adapters see it too.
/// </summary>
public sealed class SpendVirtualCurrencyEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "SpendVirtualCurrencyEventTracker";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.SpendVirtualCurrencyContent] = FirebaseNames.ParameterVirtualCurrencyName,
        [SecondEventParam.SpendVirtualCurrencyItemName] = FirebaseNames.ParameterItemName,
        [SecondEventParam.SpendVirtualCurrencyValue] = FirebaseNames.ParameterValue,
    };

    private readonly List<string> discardParamsName =
    [
        SecondEventParam.SpendVirtualCurrencyContentId,
        SecondEventParam.SpendVirtualCurrencyContentType,
    ];

    public SpendVirtualCurrencyEventTracker(IFirebaseClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams)
    {
        if (customParams != null)
        {
            UniformLogger.Info(TAG, "FirebaseAnalytics add :" + FirebaseNames.ParameterCurrency + ":USD");
            customParams[FirebaseNames.ParameterCurrency] = "USD";
        }

        SendSecondEvent(TAG, FirebaseNames.EventSpendVirtualCurrency, customParams);
    }

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => discardParamsName;
}
