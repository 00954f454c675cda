namespace Marlow.Shell.HotUpdate;

/// <summary>
/// One event carried to the main thread through a notify queue (the download engine's, the gRPC client's): its
/// event type and its values. Scripts read and write both fields.
/// </summary>
public sealed class ResQueueItem
{
    public ResQueueItem(int eventType, params object[] args)
    {
        this.eventType = eventType;
        this.args = args;
    }

    public int eventType;

    /// <summary>The event's values, possibly empty (never null).</summary>
    public object[] args;

    public override string ToString() => args.Length == 0 ? eventType.ToString() : eventType + "(" + string.Join(", ", args) + ")";
}
