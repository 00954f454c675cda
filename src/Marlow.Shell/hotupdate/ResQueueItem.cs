namespace Marlow.Shell.HotUpdate;

/// <summary>
/// One notification of the download engine on its way to the main thread: the event number (7001-7008, the
/// ids of the event bus) and its values. Scripts read and write both fields.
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
