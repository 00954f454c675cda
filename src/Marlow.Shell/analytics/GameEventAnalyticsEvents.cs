namespace Marlow.Shell.Analytics;

/// <summary>
/// Raises the analytics adapters' events on the shell's event bus. Vendor libraries may answer on their own
/// threads, so an event raised off the main thread is handed to the main thread first.
/// </summary>
public sealed class GameEventAnalyticsEvents : IAnalyticsEvents
{
    public void Raise(int eventId, params object?[] args)
    {
        var values = args.Select(a => a!).ToArray();
        if (Marlow.Engine.Routines.MainThread.IsCurrent)
        {
            GameEvent.SendEvent(eventId, values);
        }
        else
        {
            Marlow.Engine.Routines.MainThread.Post(() => GameEvent.SendEvent(eventId, values));
        }
    }
}
