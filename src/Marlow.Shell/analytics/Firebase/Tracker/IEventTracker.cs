namespace Marlow.Shell.Analytics.Firebase.Tracker;

/// <summary>Translates one hub event into Firebase's own event and sends it.</summary>
public interface IEventTracker
{
    void SendEvent(ParameterMap? customParams);
}
