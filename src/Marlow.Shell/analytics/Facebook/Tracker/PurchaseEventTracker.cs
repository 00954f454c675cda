using System.Globalization;
using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"purchase" as Facebook's purchase report (amount, currency, the nested parameters); the mapping
/// serves the log only.</summary>
public sealed class PurchaseEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "PurchaseEventTracker";
    private const string EventName = "fb_mobile_purchase";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.PurchaseAmount] = SecondEventParam.PurchaseAmount,
        [SecondEventParam.PurchaseCurrency] = SecondEventParam.PurchaseCurrency,
        [SecondEventParam.PurchaseParameters] = SecondEventParam.PurchaseParameters,
    };

    public PurchaseEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams)
    {
        UniformLogger.Info(TAG, Prefix + " send second event:" + EventName);
        PrintCustomParams(EventName, customParams);
        float amount = 0;
        var currency = "";
        ParameterMap? parameters = null;
        if (customParams != null)
        {
            if (customParams.TryGetValue(SecondEventParam.PurchaseAmount, out var a) && a != null)
            {
                amount = Convert.ToSingle(a, CultureInfo.InvariantCulture);
            }

            if (customParams.TryGetValue(SecondEventParam.PurchaseCurrency, out var c) && c != null)
            {
                currency = ParameterText.Of(c);
            }

            parameters = customParams.GetValueOrDefault(SecondEventParam.PurchaseParameters) switch
            {
                ParameterMap map => map,
                IEnumerable<KeyValuePair<string, object?>> other => new ParameterMap(other),
                _ => null,
            };
        }

        Client.LogPurchase(amount, currency, parameters);
    }

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => new List<string>();
}
