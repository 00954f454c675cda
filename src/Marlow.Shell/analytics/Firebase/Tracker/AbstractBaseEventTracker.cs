using Marlow.Shell.Analytics.Firebase.Client;

namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>
/// Shared shape of the Firebase trackers: hub keys are renamed by <see cref="MapParamsName"/>, keys in
/// <see cref="DiscardParamsName"/> are left out, and each value becomes a text, integer or floating parameter
/// (other types become the empty parameter, still sent).
/// </summary>
public abstract class AbstractBaseEventTracker : IEventTracker
{
    public const string TAG = "AbstractBaseEventTracker";
    protected const string Prefix = "FirebaseAnalytics";

    protected AbstractBaseEventTracker(IFirebaseClient client) => Client = client;

    protected IFirebaseClient Client { get; }

    public abstract void SendEvent(ParameterMap? customParams);

    /// <summary>Hub parameter key → Firebase parameter name.</summary>
    public abstract IReadOnlyDictionary<string, string> MapParamsName();

    /// <summary>Hub parameter keys that are not sent.</summary>
    public abstract IReadOnlyList<string> DiscardParamsName();

    public string MapPlatformKey(string key)
    {
        if (MapParamsName().TryGetValue(key, out var name))
        {
            UniformLogger.Info(TAG, "FirebaseAnalytics MapParamsName:" + key + ":" + name);
            return name;
        }

        UniformLogger.Info(TAG, "FirebaseAnalytics MapParamsName(not map):" + key + ":" + key);
        return key;
    }

    /// <summary>The general second-event path: log, report missing keys, translate, send.</summary>
    protected void SendSecondEvent(string tag, string eventName, ParameterMap? customParams)
    {
        UniformLogger.Info(tag, Prefix + " send second event:" + eventName);
        PrintCustomParams(eventName, customParams);
        Client.LogEvent(eventName, GenerateParameters(customParams));
    }

    /// <summary>The standard-event path: the event under its name, without parameters.</summary>
    protected void SendStandardEvent(string tag, string eventName)
    {
        UniformLogger.Info(tag, Prefix + " send standard event:" + eventName);
        Client.LogEvent(eventName, GenerateParameters(null));
    }

    protected FirebaseParameter[] GenerateParameters(ParameterMap? customParams)
    {
        if (customParams == null)
        {
            return [];
        }

        var discard = DiscardParamsName();
        var parameters = new List<FirebaseParameter>();
        foreach (var (key, value) in customParams)
        {
            if (discard.Contains(key))
            {
                UniformLogger.Error(TAG, ParameterText.Format("FB.FirebaseAnalytics send second event discard params:{0}:{1}", key, value));
                continue;
            }

            UniformLogger.Error(TAG, ParameterText.Format("FirebaseAnalytics send second event:{0}:{1}", key, value));
            parameters.Add(GenerateParameter(MapPlatformKey(key), value));
        }

        return [.. parameters];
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

    private static FirebaseParameter GenerateParameter(string key, object? value)
    {
        switch (value)
        {
            case long l:
                UniformLogger.Info(TAG, ParameterText.Format("FirebaseAnalytics long parameter:{0}:{1}", key, l));
                return FirebaseParameter.Integer(key, l);
            case double d:
                UniformLogger.Info(TAG, ParameterText.Format("FirebaseAnalytics double parameter:{0}:{1}", key, d));
                return FirebaseParameter.Floating(key, d);
            case string s:
                UniformLogger.Info(TAG, ParameterText.Format("FirebaseAnalytics string parameter:{0}:{1}", key, s));
                return FirebaseParameter.Text(key, s);
            default:
                return FirebaseParameter.Empty;
        }
    }
}
