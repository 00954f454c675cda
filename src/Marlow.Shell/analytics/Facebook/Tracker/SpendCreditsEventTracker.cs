using System.Globalization;
using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>"spend_virtual_currency" as "fb_mobile_spent_credits": the spent value becomes the value to sum,
/// content, content id and content type go as parameters.</summary>
public sealed class SpendCreditsEventTracker : AbstractBaseEventTracker
{
    public new const string TAG = "SpendCreditsEventTracker";
    private const string EventName = "fb_mobile_spent_credits";

    private readonly OrderedDictionary<string, string> mapParamsName = new(StringComparer.Ordinal)
    {
        [SecondEventParam.SpendVirtualCurrencyContent] = "fb_content",
        [SecondEventParam.SpendVirtualCurrencyContentId] = "fb_content_id",
        [SecondEventParam.SpendVirtualCurrencyContentType] = "fb_content_type",
    };

    private readonly List<string> discardParamsName =
    [
        SecondEventParam.SpendVirtualCurrencyValue,
        SecondEventParam.SpendVirtualCurrencyItemName,
    ];

    public SpendCreditsEventTracker(IFacebookClient client)
        : base(client)
    {
    }

    public override void SendEvent(ParameterMap? customParams)
    {
        UniformLogger.Info(TAG, Prefix + " send second event:" + EventName);
        PrintCustomParams(EventName, customParams);
        double valueToSum = 0;
        if (customParams != null && customParams.TryGetValue(SecondEventParam.SpendVirtualCurrencyValue, out var value))
        {
            UniformLogger.Info(TAG, ParameterText.Format("FB.LogAppEvent has param {0}:{1}", SecondEventParam.SpendVirtualCurrencyValue, value));
            UniformLogger.Info(TAG, ParameterText.Format("FB.LogAppEvent valueToSum:{0}", value?.GetType().Name));
            valueToSum = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        }

        UniformLogger.Info(TAG, ParameterText.Format("FB.LogAppEvent valueToSum:{0}", valueToSum));
        Client.LogAppEvent(EventName, (float)valueToSum, GenerateParameters(customParams));
    }

    public override IReadOnlyDictionary<string, string> MapParamsName() => mapParamsName;

    public override IReadOnlyList<string> DiscardParamsName() => discardParamsName;
}
