namespace Marlow.Shell.Analytics.Appsflyer.Tracker;

/// <summary>Translates one hub event into AppsFlyer's own event and sends it.</summary>
public interface IEventTracker
{
    void SendEvent(ParameterMap? customParams);
}
