using Marlow.Shell.Analytics.Appsflyer.Client;

namespace Marlow.Shell.Analytics.Appsflyer.Tracker;

/// <summary>
/// Shared shape of the AppsFlyer trackers: hub keys are renamed by <see cref="MapParamsName"/>, keys in
/// <see cref="DiscardParamsName"/> are left out, values are sent as text; a later key mapped to the same name
/// replaces the earlier.
/// </summary>
public abstract class AbstractBaseEventTracker : IEventTracker
{
    public const string TAG = "AbstractBaseEventTracker";
    protected const string Prefix = "AppsFlyer";

    protected AbstractBaseEventTracker(IAppsflyerClient client) => Client = client;

    protected IAppsflyerClient Client { get; }

    public abstract void SendEvent(ParameterMap? customParams);

    /// <summary>Hub parameter key → AppsFlyer parameter name.</summary>
    public abstract IReadOnlyDictionary<string, string> MapParamsName();

    /// <summary>Hub parameter keys that are not sent.</summary>
    public abstract IReadOnlyList<string> DiscardParamsName();

    public string MapPlatformKey(string key)
    {
        if (MapParamsName().TryGetValue(key, out var name))
        {
            UniformLogger.Info(TAG, "AppsFlyer  MapParamsName:" + key + ":" + name);
            return name;
        }

        UniformLogger.Info(TAG, "AppsFlyer  MapParamsName(not map):" + key + ":" + key);
        return key;
    }

    /// <summary>The general second-event path: log, report missing keys, translate, send the in-app event.</summary>
    protected void SendSecondEvent(string tag, string eventName, ParameterMap? customParams)
    {
        UniformLogger.Info(tag, Prefix + " send second event:" + eventName);
        PrintCustomParams(eventName, customParams);
        Client.SendEvent(eventName, GenerateParameters(customParams));
    }

    protected OrderedDictionary<string, string> GenerateParameters(ParameterMap? customParams)
    {
        var result = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (customParams == null)
        {
            return result;
        }

        var discard = DiscardParamsName();
        foreach (var (key, value) in customParams)
        {
            UniformLogger.Error(TAG, ParameterText.Format("AppsFlyer send second event:{0}:{1}", key, value));
            if (discard.Contains(key))
            {
                UniformLogger.Error(TAG, ParameterText.Format("AppsFlyer send second event discard params:{0}:{1}", key, value));
                continue;
            }

            result[MapPlatformKey(key)] = ParameterText.Of(value);
        }

        return result;
    }

    protected void PrintCustomParams(string eventName, ParameterMap? customParams)
    {
        foreach (var (key, name) in MapParamsName())
        {
            if (customParams?.ContainsKey(key) == true)
            {
                UniformLogger.Info(TAG, Prefix + " send second event:" + eventName + " contains key " + name);
            }
            else
            {
                UniformLogger.Error(TAG, Prefix + " send second event:" + eventName + " does not contains key " + name);
            }
        }
    }
}
