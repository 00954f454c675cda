namespace Marlow.Shell.HotUpdate;

/// <summary>One event carried to the main thread through a notify queue: its event type and its values.</summary>
public sealed class ResQueueItem
{
    public ResQueueItem(int eventType, params object[] args)
    {
        this.eventType = eventType;
        this.args = args;
    }

    public int eventType;

    public object[] args;
}
