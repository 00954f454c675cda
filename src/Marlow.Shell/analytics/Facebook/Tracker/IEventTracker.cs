namespace Marlow.Shell.Analytics.Facebook.Tracker;

/// <summary>Translates one hub event into Facebook's own event and sends it.</summary>
public interface IEventTracker
{
    void SendEvent(ParameterMap? customParams);
}
