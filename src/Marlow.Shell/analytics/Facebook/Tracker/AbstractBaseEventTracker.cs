using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>
/// Shared shape of the Facebook trackers: hub keys are renamed by <see cref="MapParamsName"/>, keys in
/// <see cref="DiscardParamsName"/> are left out, values pass as they are; a later key mapped to the same name
/// replaces the earlier.
/// </summary>
public abstract class AbstractBaseEventTracker : IEventTracker
{
    public const string TAG = "AbstractBaseEventTracker";
    protected const string Prefix = "FB.LogAppEvent";

    protected AbstractBaseEventTracker(IFacebookClient client) => Client = client;

    protected IFacebookClient Client { get; }

    public abstract void SendEvent(ParameterMap? customParams);

    /// <summary>Hub parameter key → Facebook parameter name.</summary>
    public abstract IReadOnlyDictionary<string, string> MapParamsName();

    /// <summary>Hub parameter keys that are not sent.</summary>
    public abstract IReadOnlyList<string> DiscardParamsName();

    public string MapPlatformKey(string key)
    {
        if (MapParamsName().TryGetValue(key, out var name))
        {
            UniformLogger.Info(TAG, "FB.LogAppEvent  MapParamsName:" + key + ":" + name);
            return name;
        }

        UniformLogger.Info(TAG, "FB.LogAppEvent  MapParamsName(not map):" + key + ":" + key);
        return key;
    }

    /// <summary>The general second-event path: log, report missing keys, translate, send without a value to sum.</summary>
    protected void SendSecondEvent(string tag, string eventName, ParameterMap? customParams)
    {
        UniformLogger.Info(tag, Prefix + " send second event:" + eventName);
        PrintCustomParams(eventName, customParams);
        Client.LogAppEvent(eventName, null, GenerateParameters(customParams));
    }

    /// <summary>The standard-event path: the event under its name, without parameters.</summary>
    protected void SendStandardEvent(string tag, string eventName)
    {
        UniformLogger.Info(tag, Prefix + " send standard event:" + eventName);
        Client.LogAppEvent(eventName, null, GenerateParameters(null));
    }

    protected ParameterMap GenerateParameters(ParameterMap? customParams)
    {
        var result = new ParameterMap();
        if (customParams == null)
        {
            return result;
        }

        var discard = DiscardParamsName();
        foreach (var (key, value) in customParams)
        {
            UniformLogger.Error(TAG, ParameterText.Format("FB.LogAppEvent send second event:{0}:{1}", key, value));
            if (discard.Contains(key))
            {
                UniformLogger.Error(TAG, ParameterText.Format("FB.LogAppEvent send second event discard params:{0}:{1}", key, value));
                continue;
            }

            result[MapPlatformKey(key)] = value;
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
